using System.Numerics;

namespace Frostride.Engine;

/// <summary>Receives every block the mixer produces (a WAV dump, a level meter).</summary>
public interface IAudioTap
{
    /// <summary>Interleaved stereo frames at <see cref="AudioMixer.SampleRate"/>; valid only during the call.</summary>
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>
/// The world's software mixer: a fixed pool of voices, each a clip read by linear-interpolated
/// resampling (pitch), scaled by its source's volume, distance to the listener and stereo
/// position, summed into 48 kHz stereo floats, with shared reverb buses for sources that carry
/// an enabled reverb filter. Either a device pulls blocks through <see cref="Mix"/>, or, while
/// <see cref="Clocked"/>, the mixer produces as many frames each frame as that frame lasted
/// (headless runs, tests, dumps). Mixing allocates nothing once the pool is warm.
/// </summary>
public sealed class AudioMixer : WorldSystem
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>Voices that can sound at once; past that the quietest one-shot gives way.</summary>
    public const int VoiceCount = 64;
    /// <summary>Parameters (volume, pitch, position) are re-read at most this many frames apart; gains ramp across it.</summary>
    public const int BlockFrames = 512;

    struct Voice
    {
        public bool Active;
        public bool OneShot;
        public bool Stopping;
        public AudioSource? Source;
        public AudioClip Clip;
        public short[] Data;
        public int Frames;
        public double Pos;
        public double Step;
        public float Scale;
        public float GainL, GainR;
        public AudioReverbPreset Send;
    }

    readonly Voice[] _voices = new Voice[VoiceCount];
    readonly List<AudioListener> _listeners = new();
    readonly List<IAudioTap> _taps = new();
    readonly float[] _block = new float[BlockFrames * Channels];
    readonly ReverbBus?[] _buses = new ReverbBus?[Enum.GetValues<AudioReverbPreset>().Length];
    double _clockSeconds;
    long _clockFrames;
    float _master = 1f;

    public override int Order => 1000;

    /// <summary>Produce audio from the frame clock (true) or only when a device pulls it (false).</summary>
    public bool Clocked { get; set; } = true;

    /// <summary>Scales everything, 0 to 1.</summary>
    public float MasterVolume { get => _master; set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _master; }

    /// <summary>Frames produced since the world started.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Voices sounding now (including ones fading out after a stop).</summary>
    public int ActiveVoices { get; private set; }

    /// <summary>The listener the mix is heard from, or null (then every source sounds as if beside the ear).</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = _listeners.Count - 1; i >= 0; i--)
                if (_listeners[i].IsActiveAndEnabled) return _listeners[i];
            return null;
        }
    }

    public void AddTap(IAudioTap tap) { if (!_taps.Contains(tap)) _taps.Add(tap); }
    public void RemoveTap(IAudioTap tap) => _taps.Remove(tap);

    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    public override void FrameEnd()
    {
        if (!Clocked) return;
        // Rounded against the running total so float frame times (0.02 is a hair under) neither drift nor lose frames.
        _clockSeconds += World.Time.UnscaledDeltaTime;
        int frames = (int)(Math.Round(_clockSeconds * SampleRate) - _clockFrames);
        _clockFrames += Math.Max(0, frames);
        if (frames <= 0) return;
        if (_taps.Count == 0) { Advance(frames); return; }
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            var block = _block.AsSpan(0, n * Channels);
            MixBlock(block);
            foreach (var t in _taps) t.Write(block);
            frames -= n;
        }
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the next frames of the mix and hands them to the taps.</summary>
    public void Mix(Span<float> output)
    {
        if (output.Length % Channels != 0) throw new ArgumentException("the buffer does not hold whole stereo frames", nameof(output));
        while (output.Length > 0)
        {
            int n = Math.Min(output.Length / Channels, BlockFrames);
            var block = _block.AsSpan(0, n * Channels);
            MixBlock(block);
            block.CopyTo(output);
            foreach (var t in _taps) t.Write(block);
            output = output[(n * Channels)..];
        }
    }

    public override void Shutdown()
    {
        for (int i = 0; i < VoiceCount; i++) if (_voices[i].Active) Free(i);
    }

    // ---- voices ----

    internal void StartMain(AudioSource s, AudioClip clip)
    {
        int v = Alloc();
        Init(ref _voices[v], s, clip, false, 1f);
        s.MainVoice = v;
    }

    internal void StartOneShot(AudioSource s, AudioClip clip, float scale)
    {
        int v = Alloc();
        Init(ref _voices[v], s, clip, true, scale);
        s.OneShotCount++;
    }

    void Init(ref Voice v, AudioSource s, AudioClip clip, bool oneShot, float scale)
    {
        v.Active = true;
        v.OneShot = oneShot;
        v.Stopping = false;
        v.Source = s;
        v.Clip = clip;
        v.Data = clip.RawPcm;
        v.Frames = clip.Samples;
        v.Pos = 0;
        v.Scale = scale;
        Target(ref v, out v.GainL, out v.GainR, out v.Step, out v.Send);
        ActiveVoices++;
    }

    internal void StopMain(AudioSource s)
    {
        int v = s.MainVoice;
        if (v < 0) return;
        s.MainVoice = -1;
        Release(v);
    }

    internal void StopAll(AudioSource s)
    {
        StopMain(s);
        if (s.OneShotCount == 0) return;
        for (int i = 0; i < VoiceCount; i++)
            if (_voices[i].Active && _voices[i].OneShot && ReferenceEquals(_voices[i].Source, s)) Release(i);
        s.OneShotCount = 0;
    }

    internal float MainPosition(AudioSource s)
    {
        int v = s.MainVoice;
        return v < 0 ? 0f : (float)(_voices[v].Pos / _voices[v].Clip.Frequency);
    }

    // A stopped voice fades over one block instead of cutting off, which would click.
    void Release(int i)
    {
        ref var v = ref _voices[i];
        v.Source = null;
        v.Stopping = true;
    }

    void Free(int i)
    {
        ref var v = ref _voices[i];
        var s = v.Source;
        if (s != null)
        {
            if (v.OneShot) { if (s.OneShotCount > 0) s.OneShotCount--; }
            else if (s.MainVoice == i) s.MainVoice = -1;
        }
        v = default;
        ActiveVoices--;
    }

    int Alloc()
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < VoiceCount; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) return i;
            // Give way first with fading voices, then one-shots, then the quietest.
            float score = (v.Stopping ? 0f : v.OneShot ? 10f : 20f) + MathF.Max(v.GainL, v.GainR);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        World?.Log.Debug("audio: all voices busy, the quietest gives way");
        Free(best);
        return best;
    }

    // ---- gains ----

    void Target(ref Voice v, out float gl, out float gr, out double step, out AudioReverbPreset send)
    {
        var s = v.Source;
        send = AudioReverbPreset.Off;
        if (v.Stopping || s == null || s.Mute) { gl = gr = 0f; step = v.Step; return; }
        step = MathF.Min(s.Pitch, AudioSource.MaxPitch) * (double)v.Clip.Frequency / SampleRate;
        float gain = s.Volume * v.Scale * _master;
        float pan = 0f;
        float blend = s.SpatialBlend;
        var listener = blend > 0f ? Listener : null;
        if (listener != null)
        {
            Vector3 rel = s.Transform.Position - listener.Transform.Position;
            float d = rel.Length();
            float att = d <= s.MinDistance ? 1f : s.MinDistance / MathF.Min(d, s.MaxDistance);
            gain *= 1f - blend + blend * att;
            if (d > 1e-4f) pan = Vector3.Dot(rel / d, listener.Transform.Right) * blend;
        }
        if (s.Reverb != null)
        {
            send = s.Reverb.ActivePreset;
            if (send != AudioReverbPreset.Off) gain *= ReverbSettings.For(send).Dry;
        }
        // The far ear loses up to three quarters; the centre stays at full level on both sides.
        gl = gain * (1f - MathF.Max(0f, pan) * 0.75f);
        gr = gain * (1f - MathF.Max(0f, -pan) * 0.75f);
    }

    // ---- mixing ----

    void MixBlock(Span<float> block)
    {
        block.Clear();
        int n = block.Length / Channels;
        for (int b = 0; b < _buses.Length; b++) _buses[b]?.BeginBlock(n);

        for (int i = 0; i < VoiceCount; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            Target(ref v, out float tl, out float tr, out double step, out var send);
            v.Step = step;
            float[]? bus = null;
            if (send != AudioReverbPreset.Off) bus = Bus(send).Input;
            bool loop = !v.OneShot && !v.Stopping && v.Source is { Loop: true };
            bool ended = v.Clip.Channels == 1
                ? MixMono(ref v, block, n, tl, tr, loop, bus)
                : MixStereo(ref v, block, n, tl, tr, loop, bus);
            v.GainL = tl; v.GainR = tr;
            if (ended || v.Stopping) Free(i);
        }

        for (int b = 0; b < _buses.Length; b++) _buses[b]?.Process(block, n);

        Limit(block);
        FramesMixed += n;
    }

    /// <summary>The loudest the mix gets: −3.5 dBFS, so a pile-up of loud sounds keeps headroom.</summary>
    public const float Ceiling = 0.668f;
    /// <summary>How fast the limiter lets go after a peak, seconds to come back most of the way.</summary>
    public const float LimiterRelease = 0.25f;
    static readonly float ReleaseStep = 1f - MathF.Exp(-1f / (LimiterRelease * SampleRate));
    float _limiterGain = 1f;

    /// <summary>
    /// A peak limiter on both channels at once: the gain drops at once to what the loudest sample
    /// of a frame allows and recovers smoothly, so no frame passes the ceiling and quiet passages
    /// are left as they are.
    /// </summary>
    void Limit(Span<float> block)
    {
        float g = _limiterGain;
        for (int i = 0; i + 1 < block.Length; i += 2)
        {
            float l = block[i], r = block[i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            g += (1f - g) * ReleaseStep;
            if (peak * g > Ceiling) g = Ceiling / peak;
            block[i] = l * g;
            block[i + 1] = r * g;
        }
        _limiterGain = g;
    }

    static bool MixMono(ref Voice v, Span<float> block, int n, float tl, float tr, bool loop, float[]? bus)
    {
        var data = v.Data;
        int frames = v.Frames;
        double pos = v.Pos, step = v.Step;
        float gl = v.GainL, gr = v.GainR;
        float dl = (tl - gl) / n, dr = (tr - gr) / n;
        bool silent = gl == 0f && gr == 0f && tl == 0f && tr == 0f;
        for (int i = 0; i < n; i++)
        {
            if (!silent)
            {
                int idx = (int)pos;
                float frac = (float)(pos - idx);
                float a = data[idx] * AudioClip.PcmScale;
                float b = (idx + 1 < frames ? data[idx + 1] : loop ? data[0] : 0) * AudioClip.PcmScale;
                float x = a + (b - a) * frac;
                block[2 * i] += x * gl;
                block[2 * i + 1] += x * gr;
                if (bus != null) bus[i] += x * (gl + gr) * 0.5f;
                gl += dl; gr += dr;
            }
            pos += step;
            if (pos >= frames)
            {
                if (!loop) { v.Pos = pos; return true; }
                pos %= frames;
            }
        }
        v.Pos = pos;
        return false;
    }

    static bool MixStereo(ref Voice v, Span<float> block, int n, float tl, float tr, bool loop, float[]? bus)
    {
        var data = v.Data;
        int frames = v.Frames;
        double pos = v.Pos, step = v.Step;
        float gl = v.GainL, gr = v.GainR;
        float dl = (tl - gl) / n, dr = (tr - gr) / n;
        bool silent = gl == 0f && gr == 0f && tl == 0f && tr == 0f;
        for (int i = 0; i < n; i++)
        {
            if (!silent)
            {
                int idx = (int)pos;
                float frac = (float)(pos - idx);
                int next = idx + 1 < frames ? idx + 1 : loop ? 0 : -1;
                float al = data[2 * idx] * AudioClip.PcmScale, ar = data[2 * idx + 1] * AudioClip.PcmScale;
                float bl = next >= 0 ? data[2 * next] * AudioClip.PcmScale : 0f, br = next >= 0 ? data[2 * next + 1] * AudioClip.PcmScale : 0f;
                float xl = al + (bl - al) * frac, xr = ar + (br - ar) * frac;
                block[2 * i] += xl * gl;
                block[2 * i + 1] += xr * gr;
                if (bus != null) bus[i] += (xl * gl + xr * gr) * 0.5f;
                gl += dl; gr += dr;
            }
            pos += step;
            if (pos >= frames)
            {
                if (!loop) { v.Pos = pos; return true; }
                pos %= frames;
            }
        }
        v.Pos = pos;
        return false;
    }

    /// <summary>Moves every voice on without producing sound (nobody is listening).</summary>
    void Advance(int frames)
    {
        for (int i = 0; i < VoiceCount; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            if (v.Stopping) { Free(i); continue; }
            Target(ref v, out v.GainL, out v.GainR, out v.Step, out _);
            v.Pos += v.Step * frames;
            if (v.Pos >= v.Frames)
            {
                if (!v.OneShot && v.Source is { Loop: true }) v.Pos %= v.Frames;
                else Free(i);
            }
        }
        FramesMixed += frames;
    }

    ReverbBus Bus(AudioReverbPreset p) => _buses[(int)p] ??= new ReverbBus(ReverbSettings.For(p));
}
