using System.Numerics;

namespace Frostride.Engine;

/// <summary>A clip poses named bones as a function of time. Procedural: code, not keyframes.</summary>
public abstract class AnimationClip
{
    protected AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = length > 1e-4f ? length : 1f;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds of one cycle.</summary>
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Writes this clip's pose at <see cref="PoseContext.Time"/> into the context.</summary>
    public abstract void Sample(PoseContext pose);
}

/// <summary>A clip given as code: the delegate rotates and moves bones by name.</summary>
public sealed class ProceduralClip(string name, float length, bool loop, Action<PoseContext> pose) : AnimationClip(name, length, loop)
{
    public override void Sample(PoseContext p) => pose(p);
}

/// <summary>What a clip writes its pose into, and what it may read (time, the animator's parameters).</summary>
public sealed class PoseContext
{
    internal Animator Animator = null!;
    internal Quaternion[] Rotations = Array.Empty<Quaternion>();
    internal Vector3[] Offsets = Array.Empty<Vector3>();
    internal bool[] Touched = Array.Empty<bool>();

    /// <summary>Seconds into the clip (wrapped for a loop, clamped otherwise).</summary>
    public float Time { get; internal set; }
    /// <summary>0..1 through the clip.</summary>
    public float Phase { get; internal set; }
    public float Length { get; internal set; }

    public float GetFloat(string name) => Animator.GetFloat(name);

    /// <summary>Turns a bone by Euler degrees from its rest pose (about its own axes).</summary>
    public void Rotate(string bone, Vector3 euler) => Rotate(bone, EngineMath.Euler(euler));

    public void Rotate(string bone, float x, float y, float z) => Rotate(bone, EngineMath.Euler(x, y, z));

    public void Rotate(string bone, Quaternion q)
    {
        int i = Animator.BoneIndex(bone);
        if (i < 0) return;
        Rotations[i] = Touched[i] ? Rotations[i] * q : q;
        Touched[i] = true;
    }

    /// <summary>Moves a bone from its rest position (in its parent's space).</summary>
    public void Move(string bone, Vector3 offset)
    {
        int i = Animator.BoneIndex(bone);
        if (i < 0) return;
        if (!Touched[i]) Rotations[i] = Quaternion.Identity;
        Offsets[i] += offset;
        Touched[i] = true;
    }

    /// <summary>sin of the phase in full turns, for looping motion.</summary>
    public float Wave(float cycles = 1, float offset = 0) => MathF.Sin((Phase * cycles + offset) * MathF.Tau);
}

/// <summary>One named state of a controller and the clip it plays.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string fullPath, AnimationClip clip, float speed, string? timeParameter, string? speedParameter)
    {
        TimeParameter = timeParameter;
        SpeedParameter = speedParameter;
        FullPath = fullPath;
        int dot = fullPath.LastIndexOf('.');
        Name = dot >= 0 ? fullPath[(dot + 1)..] : fullPath;
        FullPathHash = Animator.StringToHash(fullPath);
        ShortNameHash = Animator.StringToHash(Name);
        Clip = clip;
        Speed = speed;
    }

    public string FullPath { get; }
    public string Name { get; }
    public int FullPathHash { get; }
    public int ShortNameHash { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; }
    /// <summary>When set, the clip is not played by time: the named float parameter (0..1) picks the pose.</summary>
    public string? TimeParameter { get; }
    /// <summary>When set, the named float parameter multiplies the playback speed.</summary>
    public string? SpeedParameter { get; }
}

/// <summary>
/// The states an animator can be in, by path name ("Base Layer.WalkWavePlayer"), and its float
/// parameters. Built once, then frozen and shared by every animator that plays it, in any world.
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<int, AnimatorState> _byHash = new();
    readonly List<AnimatorState> _states = new();
    readonly Dictionary<string, float> _defaults = new();

    AnimatorState? _defaultState;
    bool _frozen;

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states.AsReadOnly();
    public IReadOnlyDictionary<string, float> Parameters => _defaults.AsReadOnly();
    /// <summary>True once <see cref="Freeze"/> ran: no more states, parameters or default changes.</summary>
    public bool IsFrozen => _frozen;

    /// <summary>The state an animator starts in (the first added unless set).</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set { ThrowIfFrozen(); _defaultState = value; }
    }

    /// <summary>Ends building: a shared controller cannot be changed under the animators that play it.</summary>
    public AnimatorController Freeze()
    {
        _frozen = true;
        return this;
    }

    void ThrowIfFrozen()
    {
        if (_frozen) throw new InvalidOperationException($"animator controller '{Name}' is frozen");
    }

    /// <summary>Adds a state; a path without a layer gets "Base Layer.".</summary>
    public AnimatorState AddState(string path, AnimationClip clip, float speed = 1f, string? timeParameter = null, string? speedParameter = null)
    {
        ThrowIfFrozen();
        if (!path.Contains('.')) path = "Base Layer." + path;
        var s = new AnimatorState(path, clip, speed, timeParameter, speedParameter);
        _states.Add(s);
        _byHash[s.FullPathHash] = s;
        _byHash.TryAdd(s.ShortNameHash, s);
        _defaultState ??= s;
        return s;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        ThrowIfFrozen();
        _defaults[name] = defaultValue;
        return this;
    }

    /// <summary>A state by the hash of its full path or of its short name.</summary>
    public AnimatorState? Find(int hash) => _byHash.TryGetValue(hash, out var s) ? s : null;
    public AnimatorState? Find(string name) => Find(Animator.StringToHash(name));
}

/// <summary>What is playing on a layer.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? s, float normalizedTime, float speed)
    {
        FullPathHash = s?.FullPathHash ?? 0;
        ShortNameHash = s?.ShortNameHash ?? 0;
        NormalizedTime = normalizedTime;
        Length = s?.Clip.Length ?? 0;
        Loop = s?.Clip.Loop ?? false;
        Speed = speed;
        _state = s;
    }

    readonly AnimatorState? _state;
    public int FullPathHash { get; }
    public int ShortNameHash { get; }
    /// <summary>Cycles played: the whole part counts loops, the fraction is the place in the clip.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of the clip.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }
    public bool IsName(string name) => _state != null && (_state.FullPath == name || _state.Name == name);
}

/// <summary>
/// Plays one state of a controller at a time on the bones below its object, with a short
/// blend when the state changes. Disabled, it leaves the bones where they are (a frozen pose).
/// </summary>
public class Animator : Behaviour
{
    AnimatorController? _controller;
    AnimatorState? _current, _previous;
    float _time, _previousTime, _blend = 1f, _blendDuration;
    bool _hasEvaluated;
    readonly Dictionary<int, float> _params = new();
    readonly Dictionary<string, int> _boneIndex = new();
    readonly List<Transform> _bones = new();
    readonly List<Quaternion> _restRot = new();
    readonly List<Vector3> _restPos = new();
    bool[] _wasTouched = Array.Empty<bool>();
    readonly PoseContext _a = new(), _b = new();
    readonly HashSet<int> _warned = new();

    /// <summary>Seconds of blend when <see cref="Play(int, int, float)"/> changes state.</summary>
    public float TransitionTime { get; set; } = 0.15f;
    /// <summary>Playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _params.Clear();
            if (value != null)
                foreach (var (k, v) in value.Parameters) _params[StringToHash(k)] = v;
            _current = value?.DefaultState;
            _previous = null;
            _time = 0; _blend = 1;
        }
    }

    /// <summary>The stable number of a state path or parameter name (FNV-1a of its characters).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public AnimatorState? CurrentState => _current;

    public float NormalizedTime => _current == null ? 0 : _time / _current.Clip.Length;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) => new(_current, NormalizedTime, Speed * (_current?.Speed ?? 1));

    public bool HasState(int layer, int stateHash) => _controller?.Find(stateHash) != null;

    /// <summary>Seconds of the clip of a state (0 if there is none).</summary>
    public float GetClipLength(string state) => _controller?.Find(state)?.Clip.Length ?? 0f;

    /// <summary>Seconds of the clip now playing.</summary>
    public float CurrentClipLength => _current?.Clip.Length ?? 0f;

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>
    /// Plays a state. Without a time, a state already playing carries on and another starts
    /// from its beginning; with one, the state jumps to that normalised time.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Go(stateHash, normalizedTime, TransitionTime);

    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Go(StringToHash(stateName), normalizedTime, seconds);

    void Go(int hash, float normalizedTime, float blend)
    {
        var s = _controller?.Find(hash);
        if (s == null)
        {
            if (_warned.Add(hash) && Owner != null) World.Log.Warning($"animator on '{Name}': no state {hash}");
            return;
        }
        bool timed = !float.IsNegativeInfinity(normalizedTime) && float.IsFinite(normalizedTime);
        if (s == _current)
        {
            if (timed) _time = normalizedTime * s.Clip.Length;
            return;
        }
        if (_current != null && _hasEvaluated && blend > 0)
        {
            _previous = _current; _previousTime = _time; _blend = 0; _blendDuration = blend;
        }
        else { _previous = null; _blend = 1; }
        _current = s;
        _time = timed ? normalizedTime * s.Clip.Length : 0;
    }

    public void SetFloat(string name, float value) => _params[StringToHash(name)] = value;
    public void SetFloat(int id, float value) => _params[id] = value;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _params.TryGetValue(id, out var v) ? v : 0f;

    protected internal override void Update()
    {
        if (Owner != null) Evaluate(World.Time.DeltaTime);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds and poses the bones.</summary>
    public void Evaluate(float dt)
    {
        if (_current == null) return;
        EnsureBones();
        float speed = Speed * _current.Speed;
        if (_current.SpeedParameter != null) speed *= GetFloat(_current.SpeedParameter);
        _time += dt * speed;
        if (_previous != null)
        {
            _previousTime += dt * Speed * _previous.Speed;
            _blend = _blendDuration > 0 ? _blend + dt / _blendDuration : 1;
            if (_blend >= 1) { _blend = 1; _previous = null; }
        }
        Sample(_a, _current, _time);
        if (_previous != null) Sample(_b, _previous, _previousTime);
        float w = _previous != null ? Smooth(_blend) : 1;
        for (int i = 0; i < _bones.Count; i++)
        {
            bool ta = _a.Touched[i], tb = _previous != null && _b.Touched[i];
            if (!ta && !tb)
            {
                if (_wasTouched[i]) { _bones[i].LocalRotation = _restRot[i]; _bones[i].LocalPosition = _restPos[i]; }
                _wasTouched[i] = false;
                continue;
            }
            var ra = ta ? _a.Rotations[i] : Quaternion.Identity;
            var oa = ta ? _a.Offsets[i] : Vector3.Zero;
            if (_previous != null)
            {
                var rb = tb ? _b.Rotations[i] : Quaternion.Identity;
                var ob = tb ? _b.Offsets[i] : Vector3.Zero;
                ra = Quaternion.Slerp(rb, ra, w);
                oa = Vector3.Lerp(ob, oa, w);
            }
            _bones[i].LocalRotation = _restRot[i] * ra;
            _bones[i].LocalPosition = _restPos[i] + oa;
            _wasTouched[i] = true;
        }
        _hasEvaluated = true;
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);

    void Sample(PoseContext p, AnimatorState s, float time)
    {
        Array.Clear(p.Touched);
        Array.Clear(p.Offsets);
        var clip = s.Clip;
        float len = clip.Length;
        float local;
        if (s.TimeParameter != null) local = Math.Clamp(GetFloat(s.TimeParameter), 0, 1) * len;
        else if (clip.Loop) { local = time % len; if (local < 0) local += len; }
        else local = Math.Clamp(time, 0, len);
        p.Time = local; p.Length = len; p.Phase = local / len;
        try { clip.Sample(p); }
        catch (Exception e) { if (Owner != null) World.Log.Exception(e, $"animation clip '{clip.Name}' failed"); }
    }

    internal int BoneIndex(string name) => _boneIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Finds the named bones below this object once, and their rest poses.</summary>
    void EnsureBones()
    {
        if (_wasTouched.Length > 0 || Owner == null) return;
        Collect(Transform);
        void Collect(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (_boneIndex.TryAdd(c.SceneObject.Name, _bones.Count))
                {
                    _bones.Add(c); _restRot.Add(c.LocalRotation); _restPos.Add(c.LocalPosition);
                }
                Collect(c);
            }
        }
        int n = Math.Max(1, _bones.Count);
        _wasTouched = new bool[n];
        foreach (var p in new[] { _a, _b })
        {
            p.Animator = this;
            p.Rotations = new Quaternion[n]; p.Offsets = new Vector3[n]; p.Touched = new bool[n];
        }
    }
}
