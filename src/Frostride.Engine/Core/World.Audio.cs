namespace Frostride.Engine;

public sealed partial class World
{
    /// <summary>The world's software mixer: sources play into it, the desktop host or a dump pulls from it.</summary>
    public AudioMixer Audio { get; private set; } = null!;

    partial void CreateAudio() => Audio = AddSystem(new AudioMixer());
}
