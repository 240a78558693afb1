namespace Frostride.Game;

/// <summary>Spins a race placing number about its up axis; it sparkles, and shrinks away when told.</summary>
public class RotatorOnlyY : Behaviour
{
    /// <summary>Start vanishing.</summary>
    public bool disapper;
    public Transform? sparkleCenter;
    public Template? sparkleTemplate;
    public SceneObject?[] sparkles = new SceneObject?[2];
    public float timeToNextSparkle;
    int _nextSparkle;
    float _startScaleY;

    protected override void Start() => _startScaleY = Transform.LocalScale.Y;

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        Transform.LocalRotation *= EngineMath.Euler(0, 30 * dt, 0);
        if (disapper)
        {
            Transform.LocalScale *= (1 - dt) * 0.75f;
            // Gone once shrunk to a tenth of its size, whatever size the vehicle shows it at.
            if (Transform.LocalScale.Y < _startScaleY * 0.1f)
            {
                foreach (var s in sparkles) if (s) World.Destroy(s);
                World.Destroy(SceneObject);
                return;
            }
        }
        if (timeToNextSparkle <= 0 && sparkleTemplate != null && sparkleCenter != null)
        {
            var s = sparkleTemplate.Spawn(World, sparkleCenter.SceneObject);
            float k = 0.03f + (float)World.Random.NextDouble() * 0.07f;
            s.Transform.LocalScale = new Vec3(k);
            s.Transform.LocalPosition = new Vec3(-0.05f + (float)World.Random.NextDouble() * 0.1f, (float)World.Random.NextDouble() * 0.2f, 0);
            sparkles[_nextSparkle] = s;
            _nextSparkle = (_nextSparkle + 1) % sparkles.Length;
            World.Destroy(s, 0.75f);
            timeToNextSparkle = 1 + (float)World.Random.NextDouble() * 2;
        }
        timeToNextSparkle -= dt;
    }
}
