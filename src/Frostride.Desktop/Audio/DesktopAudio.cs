using Frostride.Engine;
using Raylib_cs;
using Frostride.Game.Content;
using Frostride.Game.Core;

namespace Frostride.Desktop;

/// <summary>
/// Feeds the world's mixer to the sound card through a Raylib audio stream (48 kHz, stereo,
/// float). The stream double-buffers <see cref="BufferFrames"/> frames; each frame end the
/// host tops up whatever the device has played, so the latency stays about two buffers.
/// </summary>
public sealed unsafe class AudioDevice : WorldSystem, IDisposable
{
    public const int BufferFrames = 1024;

    AudioStream _stream;
    readonly float[] _buffer = new float[BufferFrames * AudioMixer.Channels];
    bool _open;

    public override int Order => 1001; // after the mixer

    AudioDevice(AudioStream stream) { _stream = stream; _open = true; }

    /// <summary>Opens the default output device, or returns null (and says so once) when there is none.</summary>
    public static AudioDevice? Open(World world)
    {
        // Raylib (and ALSA under it) report a missing device themselves; one line from us is enough.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        QuietAlsa();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                world.Log.Warning("audio: no audio device, the game is silent");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                world.Log.Warning("audio: the audio device refused a 48 kHz stream, the game is silent");
                return null;
            }
            var device = new AudioDevice(stream);
            world.Audio.Clocked = false;
            world.AddSystem(device);
            Raylib.PlayAudioStream(stream);
            world.Log.Info("audio: playing through the default device at 48 kHz");
            return device;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    // ALSA prints its own complaints to standard error unless given a handler; ours drops them.
    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public override void FrameEnd()
    {
        if (!_open) return;
        // At most both halves per frame: a long frame cannot make us mix without end.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            World.Audio.Mix(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        World.Audio.Clocked = true;
    }
}

/// <summary>
/// The audio side of one run: the master volume, the device (windowed runs only) and the
/// <c>--audio-dump</c> file. Without a device the mixer runs on the frame clock, so a dump
/// holds exactly the run's length. A dump that cannot be written (a full disk) is reported
/// once and stopped; the game plays on and <see cref="DumpFailed"/> tells the host.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    readonly World _world;
    readonly AudioDevice? _device;
    readonly DumpTap? _dump;

    DesktopAudio(World world, AudioDevice? device, DumpTap? dump)
    {
        _world = world; _device = device; _dump = dump;
    }

    /// <summary>A dump was asked for and not all of it reached the file.</summary>
    public bool DumpFailed { get; private set; }

    public static DesktopAudio Start(World world, LaunchOptions options, GameConfig config, bool withDevice)
    {
        world.Audio.MasterVolume = config.Audio.Volume;
        var device = withDevice ? AudioDevice.Open(world) : null;
        DumpTap? dump = null;
        bool failed = false;
        if (options.AudioDump != null)
        {
            string path = options.AudioDump;
            try
            {
                path = Path.GetFullPath(options.AudioDump);
                dump = new DumpTap(new WavWriter(path), path, world.Log);
                world.Audio.AddTap(dump);
                world.Log.Info($"audio: writing the mix to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                world.Log.Error($"audio: cannot write {path}: {e.Message}");
                failed = true;
            }
        }
        return new DesktopAudio(world, device, dump) { DumpFailed = failed };
    }

    public void Dispose()
    {
        if (_dump != null)
        {
            _world.Audio.RemoveTap(_dump);
            if (_dump.Close()) _world.Log.Info($"audio: wrote {_dump.Frames / (double)AudioMixer.SampleRate:0.###} s to {_dump.Path}");
            else DumpFailed = true;
        }
        _device?.Dispose();
    }

    /// <summary>Writes the mix until the first failure, then stays quiet: one line, not one a frame.</summary>
    sealed class DumpTap(WavWriter writer, string path, EngineLog log) : IAudioTap
    {
        bool _failed, _closed;
        public string Path => path;
        public long Frames => writer.Frames;

        public void Write(ReadOnlySpan<float> stereo)
        {
            if (_failed) return;
            try { writer.Write(stereo); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Fail(e); }
        }

        /// <summary>Finishes the file; false when any of it was lost.</summary>
        public bool Close()
        {
            if (_closed) return !_failed;
            _closed = true;
            try { writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { if (!_failed) Fail(e); }
            return !_failed;
        }

        void Fail(Exception e)
        {
            _failed = true;
            log.Error($"audio: cannot write {path} ({e.Message}); the dump stops, the game goes on");
        }
    }
}

/// <summary><c>--play-sound NAME</c>: plays one clip of the bank once and quits a moment after it ends.</summary>
public sealed class SoundPlayer : Behaviour
{
    public AudioClip? Clip { get; set; }
    AudioSource? _source;
    float _after = -1;

    /// <summary>Lists the names (<c>list</c>) or checks one; false with an error for an unknown name.</summary>
    public static bool IsKnown(string name) => SoundBank.AllNames.Contains(name);

    public static void Start(World world, string name)
    {
        var clip = SoundBank.For(world)[name];
        var obj = world.CreateObject("SoundPlayer");
        obj.AddComponent<AudioListener>();
        obj.AddComponent<SoundPlayer>(p => p.Clip = clip);
        world.Log.Info($"audio: playing {clip}");
    }

    protected override void Start()
    {
        _source = SceneObject.AddComponent<AudioSource>();
        _source.Clip = Clip;
        _source.Play();
    }

    protected override void Update()
    {
        if (_source == null || _source.IsPlaying) return;
        // Let the device play out what it has buffered before the host closes it.
        if (_after < 0) _after = 0;
        _after += World.Time.UnscaledDeltaTime;
        if (_after >= 0.25f) World.Quit();
    }
}
