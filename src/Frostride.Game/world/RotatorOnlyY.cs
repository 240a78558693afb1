namespace Frostride.Game;

/// <summary>
/// Spins a race placing number about its vertical axis; told to disappear, it shrinks away
/// and removes itself.
/// </summary>
public class RotatorOnlyY : Behaviour
{
    /// <summary>Start vanishing.</summary>
    public bool disapper;
    /// <summary>Where sparkles would be spawned, set by the vehicle showing the number.</summary>
    public Transform? sparkleCenter;
    float _startScaleY;

    protected override void Start() => _startScaleY = Transform.LocalScale.Y;

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        Transform.Rotate(new Vec3(0, 30 * dt, 0));
        if (!disapper) return;
        Transform.LocalScale *= (1 - dt) * 0.75f;
        if (Transform.LocalScale.Y < _startScaleY * 0.1f) World.Destroy(SceneObject);
    }
}
