/*
 * Lays out a small outdoor stage in one call to Build: rolling ground, four boxes in a row and a
 * camera facing them, with Spinner then turning each box a little every frame.
 */
using Frostride.Game.Core;

namespace Frostride.Game.Scenes;

/// <summary>A small scene to look at before the real world exists: snowy ground, a few shapes, a sky.</summary>
public static class TestScene
{
    public const string Name = "TestScene";

    public static void Build(Scene scene, World world)
    {
        var snow = new Color(0.93f, 0.95f, 1f);
        var ground = world.CreateObject("Ground");
        ground.Tag = Constants.Ground;
        ground.AddComponent<MeshRenderer>(r =>
        {
            // A sine times a cosine stays between -1 and 1, so the ground's height stays within
            // 1.5 of zero.
            r.Mesh = MeshBuilder.Plane(200, 200, 40, snow, (x, z) => 1.5f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
            r.IsStatic = true;
        });

        var colors = new[] { new Color(0.8f, 0.2f, 0.2f), new Color(0.2f, 0.45f, 0.8f), new Color(0.95f, 0.7f, 0.15f), new Color(0.2f, 0.6f, 0.3f) };
        for (int i = 0; i < colors.Length; i++)
        {
            var box = world.CreateObject("Shape" + i);
            // The four boxes land at x = -6, -2, 2 and 6, centred on the camera's line of sight.
            box.Transform.Position = new Vec3(-6 + i * 4, 2, 12);
            box.Transform.EulerAngles = new Vec3(0, 25 * i, 0);
            box.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.Box(new Vec3(2, 2 + i, 2), colors[i]));
            box.AddComponent<Spinner>(s => s.DegreesPerSecond = 20 + 10 * i);
        }

        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vec3(0, 5, -6);
        // Needs the position set just above, since the direction is worked out from it.
        cam.Transform.LookAt(new Vec3(0, 2, 12));
        cam.AddComponent<Camera>();
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    public sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond = 30;
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of frame rate: 30 degrees per
        /// second over 0.02 s turns 0.6 degrees.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vec3(0, DegreesPerSecond * World.Time.DeltaTime, 0));
    }
}
