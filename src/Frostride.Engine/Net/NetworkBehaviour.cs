namespace Frostride.Engine.Net;

/// <summary>
/// A component whose state is replicated from the host to every copy of its object.
///
/// Declaring state: in the constructor, call <see cref="AddSyncVar{T}"/> once per variable,
/// in a fixed order; the n-th variable owns change-mask bit 1 &lt;&lt; n. Commands are declared
/// the same way with <see cref="AddCommand{T}"/>. Declaration order is the wire order, so every
/// copy of a component type agrees without names or reflection.
///
/// On the wire a new copy gets the full state (every variable in order, hooks not run); later
/// changes travel as the mask and the changed values in order, at most once per
/// <see cref="SendInterval"/> on <see cref="SendChannel"/>. Nothing is allocated per send.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    readonly List<SyncVarBase> _vars = new();
    readonly List<NetCommandBase> _commands = new();

    internal ulong DirtyMask;
    // Host: variables whose last change went out only on the sequenced channel (see NetworkManager.Flush),
    // and when each went out last.
    internal ulong UnsettledMask;
    double[]? _sentUnsettledAt;
    internal byte SendSequence;
    // Copies: the newest update applied, counted on past the byte's wrap, and the update each
    // variable last came in, so an older update still sets what no newer one carried.
    internal int ReceiveSequence;
    int[]? _variableSequences;
    internal bool ReceivedAny;
    internal double LastSendTime = double.NegativeInfinity;
    // Host: the owner's streamed commands changed variables since the last send, and when such a
    // change was last passed on (see NetworkManager.Flush).
    internal bool FreshFromOwner;
    internal double LastRelayTime = double.NegativeInfinity;
    internal int IndexInObject;

    /// <summary>The identity of the object this component replicates with (set when spawned).</summary>
    public NetworkObject? NetworkObject { get; internal set; }

    /// <summary>Least time between two updates of this component, real seconds (0 = every frame).</summary>
    public float SendInterval { get; set; } = 0.1f;
    /// <summary>The channel variable updates travel on (<see cref="NetChannel"/>).</summary>
    public int SendChannel { get; set; } = NetChannel.Reliable;
    /// <summary>
    /// Host: what the owner streams in by sequenced commands is passed on as it comes (at most
    /// every half interval) instead of at the host's own pace, so the others get the owner's
    /// steady updates as evenly as it sent them. For a component whose owner sends the values of
    /// one moment together; commands on clocks of their own would each be passed on apart.
    /// </summary>
    public bool PassOnAsItComes { get; set; }
    /// <summary>
    /// Every change reaches the copies, not only the newest value: when a variable changes again
    /// before its last change went out, that change is sent at once (reliably) first. For events.
    /// </summary>
    public bool DeliverEveryChange { get; set; }

    /// <summary>
    /// Seconds a variable sent on the sequenced channel must stay unchanged, while others of the
    /// component change, before its last value is sent once more, reliably, in case the update
    /// that carried it was lost. (When the whole component falls quiet, what it sent goes once
    /// more at its next send.) Long enough that a value that only pauses now and then is not
    /// resent each time; short enough that a lost change does not stay wrong for long.
    /// </summary>
    public float SettleDelay { get; set; } = 1f;

    /// <summary>Variables the owning client keeps itself (it sent them): updates of these alone are not echoed to it.</summary>
    public ulong NotToOwnerMask { get; private set; }
    // The last update sequence the owner was sent, so it never falls so far behind that a new one reads as stale.
    internal byte OwnerSequence;

    /// <summary>Marks variables that the owner's copy does not need back from the host.</summary>
    protected void NotToOwner(params SyncVarBase[] vars)
    {
        foreach (var v in vars) NotToOwnerMask |= v.Bit;
    }

    /// <summary>This copy is the host's (the one that owns the state).</summary>
    public bool IsServer => NetworkObject is { IsSpawned: true, IsServer: true };
    /// <summary>This world is a client (the host is a client too).</summary>
    public bool IsClient => NetworkObject is { IsSpawned: true, IsClient: true };
    /// <summary>This copy is the player object of this world's own connection.</summary>
    public bool IsLocalPlayer => NetworkObject?.IsLocalPlayer ?? false;
    /// <summary>This world may send commands for the object (it owns it, or hosts an unowned one).</summary>
    public bool HasAuthority => NetworkObject?.HasAuthority ?? false;
    public uint NetId => NetworkObject?.NetId ?? 0;
    /// <summary>The connection that owns the object (0 = the host), −1 for none.</summary>
    public int ConnectionId => NetworkObject?.OwnerConnectionId ?? -1;

    public IReadOnlyList<SyncVarBase> SyncVars => _vars;
    public int CommandCount => _commands.Count;

    /// <summary>
    /// Declares the next replicated variable. The hook runs with the new value when a change
    /// arrives on a copy, and on the host when the value is set there; while it runs the
    /// variable still holds the old value, and it is stored when the hook returns.
    /// </summary>
    /// <param name="codec">How the value travels, when not the type's usual encoding (a packed form, say).</param>
    protected SyncVar<T> AddSyncVar<T>(T initial, Action<T>? hook = null, NetCodec<T>? codec = null)
    {
        if (_vars.Count >= NetLimits.MaxSyncVars) throw new InvalidOperationException($"{GetType().Name}: at most {NetLimits.MaxSyncVars} replicated variables");
        var v = new SyncVar<T>(this, _vars.Count, initial, hook, codec ?? NetCodec<T>.Default);
        _vars.Add(v);
        return v;
    }

    /// <summary>
    /// Declares the next command: sent by the owning client, run on the host's copy. An argument
    /// naming a networked object is accepted only for an object the sending connection owns,
    /// unless <paramref name="anyOwner"/> says the command may name anyone's.
    /// </summary>
    protected NetCommand<T> AddCommand<T>(Action<T> handler, int channel = NetChannel.Reliable, bool anyOwner = false, NetCodec<T>? codec = null)
    {
        if (_commands.Count >= NetLimits.MaxCommands) throw new InvalidOperationException($"{GetType().Name}: at most {NetLimits.MaxCommands} commands");
        var c = new NetCommand<T>(this, (byte)_commands.Count, Math.Clamp(channel, 0, NetChannel.Count - 1), handler, anyOwner, codec ?? NetCodec<T>.Default);
        _commands.Add(c);
        return c;
    }

    /// <summary>Marks variables as changed so they are sent again (for state kept outside a SyncVar).</summary>
    public void SetDirty(ulong mask)
    {
        if (IsServer) DirtyMask |= mask & AllBits;
    }

    ulong AllBits => _vars.Count == 64 ? ulong.MaxValue : (1UL << _vars.Count) - 1;

    /// <summary>The host's copy was spawned (after Awake, before Start).</summary>
    protected internal virtual void OnStartServer() { }
    /// <summary>A copy was created on a client, the host included, with its full state applied.</summary>
    protected internal virtual void OnStartClient() { }
    /// <summary>This copy became this world's own player object.</summary>
    protected internal virtual void OnStartLocalPlayer() { }
    /// <summary>The object is being destroyed by the network (its owner left, the host despawned it, the session ended).</summary>
    protected internal virtual void OnNetworkDestroy() { }

    // ---- wire ----

    internal void WriteFull(NetWriter w)
    {
        foreach (var v in _vars) v.Write(w);
    }

    internal void WriteDelta(NetWriter w, ulong mask)
    {
        w.WriteVarUInt(mask);
        for (int i = 0; i < _vars.Count; i++)
            if ((mask & (1UL << i)) != 0) _vars[i].Write(w);
    }

    internal bool ValidateFull(ref NetReader r)
    {
        foreach (var v in _vars) v.Skip(ref r);
        return !r.Failed;
    }

    internal void ApplyFull(ref NetReader r, NetworkManager manager)
    {
        foreach (var v in _vars) v.Apply(ref r, manager, runHook: false);
    }

    /// <summary>Reads the mask and checks the values it announces; false when malformed.</summary>
    internal bool ValidateDelta(ref NetReader r, out ulong mask)
    {
        mask = r.ReadVarUInt();
        if (r.Failed || mask == 0 || (mask & ~AllBits) != 0) { r.Fail(); return false; }
        for (int i = 0; i < _vars.Count; i++)
            if ((mask & (1UL << i)) != 0) _vars[i].Skip(ref r);
        return !r.Failed;
    }

    /// <summary>Applies an update numbered <paramref name="sequence"/> (unwrapped); a variable that a newer update already set is skipped.</summary>
    internal void ApplyDelta(ref NetReader r, NetworkManager manager, int sequence)
    {
        ulong mask = r.ReadVarUInt();
        ulong apply = NewerIn(mask, sequence);
        for (int i = 0; i < _vars.Count; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            if ((apply & (1UL << i)) == 0) { _vars[i].Skip(ref r); continue; }
            if (_variableSequences != null) _variableSequences[i] = sequence;
            _vars[i].Apply(ref r, manager, runHook: true);
        }
        if (sequence > ReceiveSequence) ReceiveSequence = sequence;
    }

    /// <summary>Host: <paramref name="mask"/> went out now on the sequenced channel only.</summary>
    internal void SentUnsettled(ulong mask, double now)
    {
        UnsettledMask |= mask;
        _sentUnsettledAt ??= new double[_vars.Count];
        for (ulong m = mask; m != 0; m &= m - 1) _sentUnsettledAt[System.Numerics.BitOperations.TrailingZeroCount(m)] = now;
    }

    /// <summary>
    /// Host: the unsettled variables to send once more, reliably: all of them when nothing changed
    /// since the last send, else those that have not changed for <see cref="SettleDelay"/>.
    /// </summary>
    internal ulong QuietUnsettled(double now)
    {
        if (DirtyMask == 0) return UnsettledMask;
        ulong quiet = 0, m = UnsettledMask & ~DirtyMask;
        if (m == 0 || _sentUnsettledAt == null) return 0;
        double delay = SettleDelay;
        for (; m != 0; m &= m - 1)
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(m);
            if (now - _sentUnsettledAt[i] + 1e-6 >= delay) quiet |= 1UL << i;
        }
        return quiet;
    }

    /// <summary>Copy: the full state came with update number <paramref name="sequence"/>.</summary>
    internal void ReceivedFull(byte sequence)
    {
        ReceivedAny = true;
        ReceiveSequence = sequence;
        _variableSequences ??= new int[_vars.Count];
        Array.Fill(_variableSequences, (int)sequence);
    }

    /// <summary>Copy: an update's byte sequence counted on from the newest one applied.</summary>
    internal int Unwrap(byte sequence) => ReceiveSequence + (sbyte)(sequence - (byte)ReceiveSequence);

    /// <summary>Copy: the variables of <paramref name="mask"/> that an update numbered <paramref name="sequence"/> (unwrapped) would set.</summary>
    internal ulong NewerIn(ulong mask, int sequence)
    {
        if (_variableSequences == null) return mask;
        ulong newer = 0;
        for (ulong m = mask; m != 0; m &= m - 1)
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(m);
            if (_variableSequences[i] < sequence) newer |= 1UL << i;
        }
        return newer;
    }

    internal NetCommandBase? CommandAt(int index) => index < _commands.Count ? _commands[index] : null;

    internal void MarkDirty(ulong bit) => DirtyMask |= bit;

    internal void LogHookFailure(Exception e, string what) =>
        (Owner?.World.Log ?? NullLog.Instance).Exception(e, $"{GetType().Name}.{what} on '{Owner?.Name}' failed");
}

/// <summary>A replicated variable, untyped view.</summary>
public abstract class SyncVarBase
{
    /// <summary>The variable's bit in its component's change mask.</summary>
    public ulong Bit { get; }
    public int Index { get; }
    protected SyncVarBase(int index) { Index = index; Bit = 1UL << index; }
    internal abstract void Write(NetWriter w);
    internal abstract void Skip(ref NetReader r);
    internal abstract void Apply(ref NetReader r, NetworkManager manager, bool runHook);
}

/// <summary>
/// One replicated variable. Setting it on the host marks it for sending when the value
/// changed (an equal value is not sent again) and runs its hook once, without re-entering
/// the hook if the hook sets the variable itself. On a copy the hook runs when a value it
/// does not hold yet arrives, not for a resend of the one it has. Setting it on a client only changes that
/// copy until the host's next value arrives.
/// </summary>
public sealed class SyncVar<T> : SyncVarBase
{
    readonly NetCodec<T> _codec;
    readonly NetworkBehaviour _owner;
    readonly Action<T>? _hook;
    T _value;
    bool _inHook;

    internal SyncVar(NetworkBehaviour owner, int index, T initial, Action<T>? hook, NetCodec<T> codec) : base(index)
    {
        _codec = codec;
        _owner = owner;
        _value = initial;
        _hook = hook;
    }

    public T Value
    {
        get => _value;
        set
        {
            if (_codec.Same(_value, value)) return;
            if (_owner.IsServer)
            {
                if (_owner.DeliverEveryChange && (_owner.DirtyMask & Bit) != 0) _owner.NetworkObject?.Manager?.SendChangesNow(_owner);
                if (_hook != null && !_inHook) RunHook(value);
                _value = value;
                _owner.MarkDirty(Bit);
            }
            else _value = value;
        }
    }

    public static implicit operator T(SyncVar<T> v) => v._value;

    void RunHook(T value)
    {
        _inHook = true;
        try { _hook!(value); }
        catch (Exception e) { _owner.LogHookFailure(e, _hook!.Method.Name); }
        finally { _inHook = false; }
    }

    internal override void Write(NetWriter w) => _codec.Write(w, _value);
    internal override void Skip(ref NetReader r) => _codec.Skip(ref r);

    internal override void Apply(ref NetReader r, NetworkManager manager, bool runHook)
    {
        var v = _codec.Read(ref r, manager);
        // The value this copy already holds (sent once more in case it was lost) is no change: the hook does not run again.
        if (runHook && _hook != null && !_inHook && !_codec.Same(_value, v)) RunHook(v);
        _value = v;
    }

    public override string ToString() => $"{_value}";
}

/// <summary>A command, untyped view.</summary>
public abstract class NetCommandBase
{
    public byte Index { get; }
    public int Channel { get; }
    public abstract string Name { get; }
    /// <summary>An object argument may name an object of any owner, not only the sender's.</summary>
    public bool AnyOwner { get; }
    internal byte SendSequence;
    internal byte ReceiveSequence;
    internal bool ReceivedAny;
    internal bool Queued;
    protected NetCommandBase(byte index, int channel, bool anyOwner) { Index = index; Channel = channel; AnyOwner = anyOwner; }
    internal abstract bool Validate(ref NetReader r);
    /// <summary>The id of a networked object the (validated) argument names that <paramref name="connection"/> may not name; 0 when none.</summary>
    internal abstract uint ForeignObjectIn(NetReader r, NetworkManager manager, int connection);
    internal abstract void Run(ref NetReader r, NetworkManager manager);
    /// <summary>Sends what is due; true when nothing is left waiting.</summary>
    internal abstract bool FlushPending(NetworkManager manager, double now);
    /// <summary>Sends what waits (or the last value not yet sent reliably) now on the reliable channel.</summary>
    internal abstract void Settle(NetworkManager manager);
    internal abstract void ClearPending();
    internal abstract NetworkBehaviour Behaviour { get; }
}

/// <summary>
/// A command with one parameter. <see cref="Send"/> on the host runs the handler at once; on
/// the client that owns the object it travels to the host's copy; elsewhere it is dropped.
/// A command on the sequenced channel only ever matters by its newest value, so the client
/// sends it at most once per its component's send interval (the newest value wins), and once
/// it falls quiet sends the last value once more on the reliable channel so it cannot be lost.
/// </summary>
public sealed class NetCommand<T> : NetCommandBase
{
    readonly NetCodec<T> _codec;
    readonly NetworkBehaviour _owner;
    readonly Action<T> _handler;
    T _pending = default!;
    T _lastSent = default!;
    bool _hasPending, _unsettled;
    double _lastSentAt = double.NegativeInfinity;

    internal NetCommand(NetworkBehaviour owner, byte index, int channel, Action<T> handler, bool anyOwner, NetCodec<T> codec) : base(index, channel, anyOwner)
    {
        _codec = codec;
        _owner = owner;
        _handler = handler;
    }

    public override string Name => _handler.Method.Name;

    public void Send(T arg)
    {
        var obj = _owner.NetworkObject;
        if (obj == null || !obj.IsSpawned || obj.IsServer) { Invoke(arg); return; }
        var manager = obj.Manager;
        if (!obj.HasAuthority || manager == null)
        {
            (_owner.Owner?.World.Log ?? NullLog.Instance).Warning($"network: {Name} on '{_owner.Owner?.Name}' not sent: this copy has no authority");
            return;
        }
        if (Channel == NetChannel.Sequenced && _owner.SendInterval > 0)
        {
            _pending = arg;
            _hasPending = true;
            if (!Queued) { Queued = true; manager.QueueCommand(this); }
            return;
        }
        // A reliable command must not overtake this component's waiting sequenced ones (a jump
        // streamed on one channel and ended on the other must end last).
        manager.SettleCommandsOf(_owner);
        Write(manager, obj, arg, Channel);
    }

    internal override NetworkBehaviour Behaviour => _owner;

    internal override void Settle(NetworkManager manager)
    {
        var obj = _owner.NetworkObject;
        if (obj != null && obj.IsSpawned && !_owner.IsDestroyed && (_hasPending || _unsettled))
        {
            Write(manager, obj, _hasPending ? _pending : _lastSent, NetChannel.Reliable);
            _lastSentAt = obj.SceneObject.World.Time.RealtimeSinceStartup;
        }
        ClearPending();
    }

    void Write(NetworkManager manager, NetworkObject obj, T arg, int channel)
    {
        var w = manager.BeginCommand(obj, _owner.IndexInObject, this);
        _codec.Write(w, arg);
        manager.EndCommand(channel);
    }

    internal override bool FlushPending(NetworkManager manager, double now)
    {
        var obj = _owner.NetworkObject;
        if (obj == null || !obj.IsSpawned || _owner.IsDestroyed) { ClearPending(); return true; }
        if (now - _lastSentAt + 1e-6 < _owner.SendInterval) return false;
        if (_hasPending)
        {
            Write(manager, obj, _pending, NetChannel.Sequenced);
            _lastSent = _pending;
            _hasPending = false;
            _unsettled = true;
            _lastSentAt = now;
            return false;
        }
        if (_unsettled)
        {
            Write(manager, obj, _lastSent, NetChannel.Reliable);
            _unsettled = false;
            _lastSentAt = now;
        }
        return true;
    }

    internal override void ClearPending()
    {
        _hasPending = _unsettled = false;
        _pending = _lastSent = default!;
    }

    void Invoke(T arg)
    {
        try { _handler(arg); }
        catch (Exception e) { _owner.LogHookFailure(e, Name); }
    }

    internal override bool Validate(ref NetReader r)
    {
        _codec.Skip(ref r);
        return !r.Failed;
    }

    internal override uint ForeignObjectIn(NetReader r, NetworkManager manager, int connection) =>
        AnyOwner ? 0 : _codec.ForeignObjectIn(ref r, manager, connection);

    internal override void Run(ref NetReader r, NetworkManager manager) => Invoke(_codec.Read(ref r, manager));
}
