namespace Frostride.Engine;

/// <summary>
/// A picture of the world: what <see cref="Source"/> sees, drawn into the element's rectangle
/// and tinted by its colour. The source camera is kept disabled, so it draws nowhere else. A
/// still picture is taken when first drawn and again after <see cref="Retake"/>; a live one (<see cref="IsLive"/>)
/// every frame, at <see cref="Resolution"/> of the element's size on screen.
/// </summary>
public sealed class CameraImage : Graphic
{
    public Camera? Source { get; set; }
    public bool IsLive { get; set; }

    float _resolution = 1f;
    public float Resolution
    {
        get => _resolution;
        set => _resolution = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 1f) : _resolution;
    }

    /// <summary>Grows with every <see cref="Retake"/>; the host takes a new still when it changes.</summary>
    public int Version { get; private set; }

    public void Retake() => Version++;
}
