using Frostride.Game.Riding;

namespace Frostride.Game.Content;

/// <summary>
/// The snowmobile with its engine running, for the viewer: lamps lit, the running loop
/// sounding and snow spraying from the track as if it drove at speed.
/// </summary>
public static class SnowmobileRunning
{
    public static readonly Template Template = new("snowmobile-running", root =>
    {
        Snowmobile.Build(root, Palette.Red);
        root.AddComponent<AudioSource>(s => { s.SpatialBlend = 0; s.Loop = true; });
        root.AddComponent<EngineShow>();
    });

    /// <summary>Runs the engine in place.</summary>
    public sealed class EngineShow : Behaviour
    {
        public float Sprayspeed = 7f;

        protected override void Start()
        {
            Lamp("FrontLight", HorseController.FrontLightOn);
            Lamp("RearLight", HorseController.RearLightOn);
            var spray = SceneObject.Find("SnowSpray")?.GetComponent<ParticleSystem>();
            if (spray != null) { spray.Loop = true; spray.StartSpeed = Sprayspeed; spray.Play(); }
            var source = GetComponent<AudioSource>();
            if (source != null)
            {
                source.Clip = SoundBank.For(World)[Sounds.MotorRunning];
                source.Pitch = HorseController.EngineSound(0.8f).pitch;
                source.Volume = 0.8f;
                source.Play();
            }
        }

        void Lamp(string name, Color c)
        {
            var r = SceneObject.Find(name)?.GetComponent<MeshRenderer>();
            if (r != null) r.Material.Color = c;
        }
    }
}
