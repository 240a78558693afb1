namespace Frostride.Game.Places;

/// <summary>Spins a race placing number about its up axis; it sparkles, and shrinks away when told.</summary>
public class RotatorOnlyY : Behaviour
{
    /// <summary>Start vanishing.</summary>
    public bool Disapper;
    public Transform? SparkleCenter;
    public Template? SparkleTemplate;
    public SceneObject?[] Sparkles = new SceneObject?[2];
    public float TimeToNextSparkle;
    int _nextSparkle;
    float _startScaleY;

    protected override void Start() => _startScaleY = Transform.LocalScale.Y;

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        Transform.LocalRotation *= EngineMath.Euler(0, 30 * dt, 0);
        if (Disapper)
        {
            Transform.LocalScale *= (1 - dt) * 0.75f;
            // Gone once shrunk to a tenth of its size, whatever size the vehicle shows it at.
            if (Transform.LocalScale.Y < _startScaleY * 0.1f)
            {
                foreach (var s in Sparkles) if (s) World.Destroy(s);
                World.Destroy(SceneObject);
                return;
            }
        }
        if (TimeToNextSparkle <= 0 && SparkleTemplate != null && SparkleCenter != null)
        {
            var s = SparkleTemplate.Spawn(World, SparkleCenter.SceneObject);
            float k = 0.03f + (float)World.Random.NextDouble() * 0.07f;
            s.Transform.LocalScale = new Vec3(k);
            s.Transform.LocalPosition = new Vec3(-0.05f + (float)World.Random.NextDouble() * 0.1f, (float)World.Random.NextDouble() * 0.2f, 0);
            Sparkles[_nextSparkle] = s;
            _nextSparkle = (_nextSparkle + 1) % Sparkles.Length;
            World.Destroy(s, 0.75f);
            TimeToNextSparkle = 1 + (float)World.Random.NextDouble() * 2;
        }
        TimeToNextSparkle -= dt;
    }
}
