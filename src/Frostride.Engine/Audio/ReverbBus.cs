/*
 * Turns mono input into stereo reverb, one block at a time, and adds it to an interleaved output
 * block. The order for each block is BeginBlock, then mixing into Input, then Process. Process
 * sends each sample through the pre-delay, then the parallel combs, then the allpasses in series,
 * with separate filters for left and right. Filter state carries over between blocks until the
 * input has been silent long enough for the bus to sleep.
 */
namespace Frostride.Engine;

/// <summary>
/// One reverb shared by every source sending to the same preset: a pre-delay, eight damped
/// comb filters per side tuned to the preset's decay time, and four allpass diffusers
/// (the classic Schroeder–Moorer layout). It sleeps once its tail has died away.
/// </summary>
internal sealed class ReverbBus
{
    /// <summary>
    /// Delay lengths in samples at 44100 Hz, scaled to the mixer's rate in the constructor. They
    /// differ so that the combs' echoes do not pile up on the same samples.
    /// </summary>
    static readonly int[] CombTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] AllpassTuning = { 556, 441, 341, 225 };
    /// <summary>
    /// Extra delay on the right side, 1139 samples against 1116 for the first comb, so mono input
    /// comes out different in each ear.
    /// </summary>
    const int StereoSpread = 23;

    readonly Comb[] _combL, _combR;
    readonly Allpass[] _apL, _apR;
    readonly float[] _pre;
    int _prePos;
    readonly float _wet;
    readonly int _tailFrames;
    int _quietFrames;
    bool _awake;

    public readonly float[] Input = new float[AudioMixer.BlockFrames];
    bool _hadInput;

    public ReverbBus(ReverbSettings s)
    {
        double scale = AudioMixer.SampleRate / 44100.0;
        // The floor keeps a zero decay, as in Off, from becoming a division by zero in Comb.
        float decay = MathF.Max(0.05f, s.DecaySeconds);
        _combL = new Comb[CombTuning.Length];
        _combR = new Comb[CombTuning.Length];
        for (int i = 0; i < CombTuning.Length; i++)
        {
            _combL[i] = new Comb((int)(CombTuning[i] * scale), decay, s.Damping);
            _combR[i] = new Comb((int)((CombTuning[i] + StereoSpread) * scale), decay, s.Damping);
        }
        _apL = new Allpass[AllpassTuning.Length];
        _apR = new Allpass[AllpassTuning.Length];
        for (int i = 0; i < AllpassTuning.Length; i++)
        {
            _apL[i] = new Allpass((int)(AllpassTuning[i] * scale));
            _apR[i] = new Allpass((int)((AllpassTuning[i] + StereoSpread) * scale));
        }
        // At least one slot, since Process indexes the buffer even when the pre-delay is 0.
        _pre = new float[Math.Max(1, (int)(s.PreDelayMs * 0.001f * AudioMixer.SampleRate))];
        // Each comb is scaled to unit power gain, and the eight summed back to one.
        _wet = s.Wet / MathF.Sqrt(CombTuning.Length);
        _tailFrames = (int)((decay + s.PreDelayMs * 0.001f) * AudioMixer.SampleRate) + AudioMixer.BlockFrames;
    }

    public void BeginBlock(int frames)
    {
        // Must run before sources are mixed in, or it would wipe them. A block that Process found
        // silent needs no clearing.
        if (_hadInput) Array.Clear(Input, 0, frames);
        _hadInput = false;
    }

    /// <summary>Adds the reverberated input of this block to <paramref name="block"/>.</summary>
    public void Process(Span<float> block, int frames)
    {
        bool input = false;
        for (int i = 0; i < frames; i++) if (Input[i] != 0f) { input = true; break; }
        _hadInput = input;
        // Silent blocks are still processed while the tail rings; one nonzero sample restarts the
        // count.
        if (input) { _awake = true; _quietFrames = 0; }
        else if (!_awake) return;
        else if ((_quietFrames += frames) > _tailFrames) { Sleep(); return; }

        for (int i = 0; i < frames; i++)
        {
            // Reading the slot before overwriting it delays the input by the buffer's full length.
            float x = _pre[_prePos];
            _pre[_prePos] = Input[i];
            if (++_prePos == _pre.Length) _prePos = 0;

            float l = 0f, r = 0f;
            for (int c = 0; c < _combL.Length; c++) { l += _combL[c].Run(x); r += _combR[c].Run(x); }
            for (int a = 0; a < _apL.Length; a++) { l = _apL[a].Run(l); r = _apR[a].Run(r); }
            block[2 * i] += l * _wet;
            block[2 * i + 1] += r * _wet;
        }
    }

    void Sleep()
    {
        // Emptied buffers keep remnants of the old tail out of the next sound. The positions can
        // stay, as a zeroed ring is the same from any start.
        _awake = false;
        Array.Clear(_pre);
        foreach (var c in _combL) c.Clear();
        foreach (var c in _combR) c.Clear();
        foreach (var a in _apL) a.Clear();
        foreach (var a in _apR) a.Clear();
    }

    sealed class Comb
    {
        readonly float[] _buf;
        int _pos;
        float _store;
        readonly float _feedback, _damp, _inGain;

        public Comb(int length, float decaySeconds, float damping)
        {
            _buf = new float[length];
            // Feedback that falls by 60 dB in the decay time.
            _feedback = MathF.Pow(10f, -3f * length / (decaySeconds * AudioMixer.SampleRate));
            _damp = Math.Clamp(damping, 0f, 0.95f) * 0.5f;
            // An undamped echo train has power 1 / (1 - feedback²), which this gain cancels:
            // feedback 0.8 gives 0.6.
            _inGain = MathF.Sqrt(1f - _feedback * _feedback);
        }

        public float Run(float x)
        {
            float y = _buf[_pos];
            // The weights sum to 1, so low frequencies keep the set decay while high ones lose
            // more on each round.
            _store = y * (1f - _damp) + _store * _damp;
            _buf[_pos] = x * _inGain + _store * _feedback;
            if (++_pos == _buf.Length) _pos = 0;
            return y;
        }

        public void Clear() { Array.Clear(_buf); _store = 0; }
    }

    sealed class Allpass
    {
        readonly float[] _buf;
        int _pos;

        public Allpass(int length) => _buf = new float[length];

        public float Run(float x)
        {
            float b = _buf[_pos];
            // A single 1 comes out as -1 at once, then 1, 0.5, 0.25 and so on, one buffer length
            // apart.
            _buf[_pos] = x + b * 0.5f;
            if (++_pos == _buf.Length) _pos = 0;
            return b - x;
        }

        public void Clear() => Array.Clear(_buf);
    }
}
