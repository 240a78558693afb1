namespace Frostride.Game.Places;

/// <summary>
/// Shows one of several renderers of the same scenery by its distance from the camera in use:
/// level 0 up to the first distance, level 1 up to the second, and so on; the last level
/// beyond. A software renderer draws a whole valley of trees and ground this way.
/// </summary>
public sealed class DistanceLod : Behaviour
{
    public MeshRenderer[] Levels = Array.Empty<MeshRenderer>();
    /// <summary>Renderers shown with level 0 only, beside it: a crowd's figures, whose far level is one plain mesh.</summary>
    public Renderer[] NearGroup = Array.Empty<Renderer>();
    /// <summary>Upper distance of each level but the last, metres, rising.</summary>
    public float[] Distances = Array.Empty<float>();
    /// <summary>Checked every this many frames, spread over frames by the object's position.</summary>
    public int Interval = 6;
    public int Current { get; private set; } = -1;

    int _phase;

    protected override void Start()
    {
        var p = Transform.Position;
        _phase = Math.Abs((int)(p.X * 7 + p.Z * 13)) % Math.Max(1, Interval);
        Refresh(force: true);
    }

    protected override void LateUpdate()
    {
        if ((World.Time.FrameCount + _phase) % Math.Max(1, Interval) == 0) Refresh(false);
    }

    /// <summary>Picks the level for the current camera; with <paramref name="force"/> also when it did not change.</summary>
    public void Refresh(bool force)
    {
        var cam = World.Rendering.MainCamera;
        int level = 0;
        if (cam != null)
        {
            float d = Vec3.Distance(cam.Transform.Position, Transform.Position);
            while (level < Distances.Length && level < Levels.Length - 1 && d > Distances[level]) level++;
        }
        if (level == Current && !force) return;
        Current = level;
        for (int i = 0; i < Levels.Length; i++)
            if (Levels[i] != null) Levels[i].Enabled = i == level;
        for (int i = 0; i < NearGroup.Length; i++)
            if (NearGroup[i] != null) NearGroup[i].Enabled = level == 0;
    }

    /// <summary>
    /// Gives a model a far look: one plain mesh shown beyond <paramref name="distance"/> in place of
    /// every part the model has now. Returns the far look's renderer.
    /// </summary>
    public static MeshRenderer AddFarLook(SceneObject root, Mesh mesh, float distance)
    {
        var parts = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        var look = root.CreateChild("FarLook").AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        root.AddComponent<DistanceLod>(l => { l.Levels = new[] { null!, look }; l.NearGroup = parts; l.Distances = new[] { distance }; });
        return look;
    }
}
