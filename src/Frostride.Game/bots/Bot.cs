using System.Numerics;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Player;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Bots;

/// <summary>
/// A rider that plays through the controls alone: it answers the loader's questions by
/// clicking its buttons (the consent on behalf of whoever started the bot, an avatar picked
/// with the world's random), waits until a host is heard and joins it, starts flat-screen 3D
/// play through the menus, walks to the nearest free snowmobile and jumps on, then plays one
/// goal after another (<see cref="BotGoal"/>): races, pickups, a course, the cable car.
/// Everything goes through the input layer, as a gamepad and a pointer would: axes, buttons
/// and UI clicks by name. It never touches a vehicle's state.
/// </summary>
public sealed partial class Bot : IInputBackend
{
    public readonly int Number;
    readonly World _world;
    public string Phase { get; private set; } = "loader";
    /// <summary>Metres the bot's snowmobiles have covered since it first mounted.</summary>
    public float Ridden { get; private set; }
    /// <summary>Metres of those along the race lap.</summary>
    public float RiddenOnTrack { get; private set; }
    public string Vehicle { get; private set; } = "";
    readonly string _avatarButton;
    double _phaseStart, _lastClick = -10, _lastJump = -10, _checkAt, _lastT = -1;
    Vector2 _checkPos, _lastPos;
    bool _hasLast;
    double _reverseUntil = -1, _swerveUntil = -1;
    float _freeSide = 1;
    Vector2 _swerveAim;
    int _stuckCount;
    /// <summary>Times the bot found itself stuck, and how often it jumped to get free.</summary>
    public int StuckCount { get; private set; }
    public int StuckJumps { get; private set; }
    /// <summary>The bot's speed over the ground, metres per second, as it measured it.</summary>
    public float Speed { get; private set; }
    HorseController? _target;
    /// <summary>The snowmobile whose seat went to somebody else, passed by until then.</summary>
    HorseController? _avoid;
    double _avoidUntil;
    int _refusals;
    /// <summary>Seconds a bot leaves alone a snowmobile it was refused: long enough for the one who got it to be seen on it.</summary>
    public const double AvoidRefusedSeconds = 15;
    int _loaderStep;
    double _reportAt;
    /// <summary>Seconds between two lines of how far the bot has ridden.</summary>
    public const double ReportEvery = 10;

    /// <summary>Seconds after its last click before a bot takes a loader that is not starting for one that gave up.</summary>
    public const double LoaderRetryGap = 3;
    /// <summary>Seconds between two clicks or two presses, so that every panel has time to open.</summary>
    public const double ClickGap = 0.6;
    /// <summary>Points of the lap the bot aims ahead of the one it is nearest.</summary>
    public const int LookAhead = 3;
    static readonly Vector2[] Lap = WorldLayout.RaceLap();
    /// <summary>How near a way point counts as reached, metres.</summary>
    public const float Reached = 5f;
    /// <summary>Seconds bot N waits, times N − 1, before it walks to a snowmobile.</summary>
    public const double StartStagger = 2;
    /// <summary>Seconds without getting 2 m further, while wanting to move, that count as stuck.</summary>
    public const double StuckSeconds = 3;

    /// <param name="goal">A goal the bot keeps to, every time, instead of picking one.</param>
    public Bot(World world, int number, BotGoal? goal = null)
    {
        _world = world;
        Number = number;
        ForcedGoal = goal;
        _avatarButton = world.Random.Next(2) == 0 ? "buttonMiraChan" : "buttonEthan";
    }

    /// <summary>
    /// The goal the settings give every bot (Debug:BotGoal), or null to let each pick its own;
    /// a name that is no goal is said once in the log and left unused.
    /// </summary>
    public static BotGoal? GoalSetting(World world)
    {
        var name = world.GetService<GameConfig>()?.Debug.BotGoal;
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (Enum.TryParse<BotGoal>(name.Trim(), ignoreCase: true, out var goal) && Enum.IsDefined(goal)) return goal;
        world.Log.Warning($"bot: Debug:BotGoal '{(name.Length > 20 ? name[..20] : name)}' is no goal (race, pickups, course, tramcar); the bots pick their own");
        return null;
    }

    /// <summary>Makes <paramref name="world"/>'s input the bot's.</summary>
    public static Bot Install(World world, int number, BotGoal? goal = null)
    {
        var bot = new Bot(world, number, goal ?? GoalSetting(world)) { _under = world.Input.Backend };
        world.Input.Backend = bot;
        world.SetService(bot);
        world.SetService(new BotIdentity(number));
        return bot;
    }

    /// <summary>
    /// The input the world had before the bot took it (a window's keyboard, a script): still
    /// polled first, so that a watched bot's window answers its keys (F12 saves a picture), and
    /// then overridden where the bot drives.
    /// </summary>
    IInputBackend? _under;

    public void Poll(InputDeviceState state, double realTime)
    {
        _under?.Poll(state, realTime);
        state.GamepadConnected = true;
        try { Think(state, realTime); }
        catch (Exception e)
        {
            // A bot that trips over a half-built world tries again next frame.
            _world.Log.Debug($"bot: {Number} skipped a frame ({e.GetType().Name})");
        }
    }

    void Think(InputDeviceState s, double t)
    {
        s[Key.Space] = false;
        // The host went away and the game is back at its start screen: through the loader again.
        if (Phase != "loader" && _world.Scenes.ActiveScene?.Name == GameStartup.FirstScene)
        {
            _world.Log.Info($"bot: {Number} back at the loader");
            EndGoal();
            _loaderStep = 0;
            _target = null;
            Place = BotPlace.Yard;
            Next("loader", t);
        }
        var gc = _world.GetService<GameController>();
        switch (Phase)
        {
            case "loader":
                if (gc?.Roster.LocalController != null && _world.Scenes.ActiveScene?.Name != GameStartup.FirstScene) { Next("menus", t); _world.Log.Info($"bot: {Number} joined"); break; }
                // Each control once, in the loader's order, skipping what the loader does not ask
                // again (the consent, once given); the second OK starts the game, and only once a
                // host is heard, so that the bot joins rather than hosts.
                string[] order = { "GDPRAcceptButton", _avatarButton, "buttonOk", "buttonOk" };
                // A start that came to nothing (the host gone before it answered) is back at the
                // searching screen: its OK again once a host is heard.
                if (_loaderStep == order.Length && t - _lastClick > LoaderRetryGap && _world.FindObjectOfType<LoaderController>() is { StartGame: false }) _loaderStep = order.Length - 1;
                for (int k = _loaderStep; k < order.Length; k++)
                {
                    if (k == 3 && string.IsNullOrEmpty(NetLink.GetNetworkAddress(_world))) break;
                    if (!Active(order[k])) continue;
                    if (t - _lastClick >= ClickGap && Click(s, t, order[k])) _loaderStep = k + 1;
                    break;
                }
                break;
            case "menus":
                if (gc?.Roster.LocalController == null) break;
                if (gc.Roster.LocalController.CurrentState == PlayerController.GameState.running && !Active("okButton")) { Next("walking", t); break; }
                if (t - _lastClick >= ClickGap && !Click(s, t, "button3DOn")) Click(s, t, "okButton");
                break;
            case "walking":
                Walk(s, t, gc);
                break;
            case "riding":
                Ride(s, t, gc);
                break;
        }
    }

    /// <summary>On foot: to the nearest free snowmobile and on, unless the goal walks somewhere.</summary>
    void Walk(InputDeviceState s, double t, GameController? gc)
    {
        var pbc = gc?.Roster.LocalBox;
        if (gc == null || pbc == null) return;
        Measure(Flat(pbc.Transform.Position), t, false);
        if (pbc.IsRiding && pbc.CurrentHc != null)
        {
            Vehicle = pbc.RidingVehicleName;
            _world.Log.Info($"bot: {Number} mounted {Vehicle}");
            Next("riding", t);
            _hasLast = false;
            _reportAt = t + ReportEvery;
            return;
        }
        // A goal on foot (the cable car) walks on; the others end at a snowmobile.
        if (Goal == BotGoal.Tramcar && _orders != null) { Obey(s, t, pbc.Transform.Forward, walking: true); return; }
        // Bots that arrive together set off one after another, so that each sees which snowmobiles
        // the ones before it have taken.
        if (t - _phaseStart < StartStagger * (Number - 1)) { Drive(s, 0, 0); return; }
        // Somebody on another computer got the seat first: that one is taken, whatever it looks
        // like here for a moment yet.
        if (pbc.MountsRefused != _refusals)
        {
            _refusals = pbc.MountsRefused;
            _avoid = pbc.LastRefusedHorse;
            _avoidUntil = t + AvoidRefusedSeconds;
            _world.Log.Info($"bot: {Number} refused {(_avoid != null && _avoid ? (_avoid.HorsePlayer ?? _avoid.SceneObject).Name : "a snowmobile")}, choosing another");
            if (_target == _avoid) _target = null;
        }
        var avoid = t < _avoidUntil ? _avoid : null;
        if (_target == null || !Free(gc, _target)) _target = NearestFree(gc, Flat(pbc.Transform.Position), Number, avoid);
        if (_target == null) { Drive(s, 0, 0); return; }
        var me = Flat(pbc.Transform.Position);
        var to = Flat(Body(_target).Position) - me;
        float err = HeadingError(pbc.Transform.Forward, to);
        float dist = to.Length();
        Drive(s, dist > 1.5f ? (MathF.Abs(err) > 60 ? 0.3f : 1f) : 0.25f, Math.Clamp(err / 30f, -1, 1));
        // On at the one it went for, or at a free one it stands at on the way, unless somebody
        // else is just climbing onto that.
        var at = pbc.EnterHorseTriggerController != null && pbc.EnterHorseTriggerController ? pbc.EnterHorseTriggerController.HorseController : null;
        if (pbc.IsInsideHorseTrigger && at != null && at != avoid && (at == _target || Free(gc, at)) && t - _lastJump > ClickGap) { s[Key.Space] = true; _lastJump = t; }
    }

    void Ride(InputDeviceState s, double t, GameController? gc)
    {
        var hc = gc?.Roster.LocalBox?.CurrentHc;
        if (gc?.Roster.LocalBox == null || hc == null || !gc.Roster.LocalBox.IsRiding) { Next("walking", t); _hasLast = false; return; }
        var body = Body(hc);
        var me = Flat(body.Position);
        float step = Measure(me, t, true);
        if (OnLap(me)) RiddenOnTrack += step;
        if (t >= _reportAt)
        {
            _world.Log.Info($"bot: {Number} ridden {Ridden:0} m");
            _reportAt = t + ReportEvery;
        }
        Obey(s, t, body.Forward, walking: false);
    }

    /// <summary>Moves the odometer and the speed on to <paramref name="me"/>; the step in metres.</summary>
    float Measure(Vector2 me, double t, bool riding)
    {
        float step = 0;
        if (_hasLast)
        {
            step = Vector2.Distance(_lastPos, me);
            // A jump of the place (a respawn, a new vehicle) is no ride.
            if (step > 5) step = 0;
            double dt = t - _lastT;
            if (dt > 1e-4) Speed = Speed * 0.8f + 0.2f * (float)(step / dt);
            if (riding) Ridden += step;
        }
        _lastPos = me; _lastT = t; _hasLast = true;
        Me = me;
        return step;
    }

    /// <summary>Where the bot is now (its snowmobile's body, or itself on foot), on the ground plane.</summary>
    public Vector2 Me { get; private set; }

    static bool OnLap(Vector2 me)
    {
        var c = WorldLayout.RaceTrack;
        if (MathF.Abs(me.X - c.Center.X) > c.Size.X / 2 + 4 || MathF.Abs(me.Y - c.Center.Y) > c.Size.Y / 2 + 4) return false;
        float near = float.MaxValue;
        foreach (var p in Lap) near = MathF.Min(near, Vector2.DistanceSquared(p, me));
        return near < 10 * 10;
    }

    /// <summary>
    /// Carries out the goal's order of this frame: steers for its aim at its speed, and when the
    /// bot has not got anywhere for a while although it wants to, backs up with the bars turned
    /// the other way, and every third time hops with the vehicle's jump.
    /// </summary>
    void Obey(InputDeviceState s, double t, Vec3 forward, bool walking)
    {
        var o = NextOrder(t);
        if (o.Click != null && t - _lastClick >= ClickGap) Click(s, t, o.Click);
        float err = HeadingError(forward, o.Aim - Me);
        float steer = Math.Clamp(err / (walking ? 30f : 25f), -1, 1);
        if (o.Speed <= 0)
        {
            // Standing means braking first: an idle throttle only lets the snowmobile coast on.
            Drive(s, !walking && Speed > 0.8f ? -0.4f : 0, 0);
            _checkPos = Me; _checkAt = t + StuckSeconds;
            return;
        }
        // Getting free: back off with the bars turned to one side, which swings the nose to the
        // other, then on past the obstacle on that side before making for the line again. The
        // watch for being stuck starts afresh after that.
        if (t < _swerveUntil)
        {
            if (t < _reverseUntil) Drive(s, -1, _freeSide);
            else Drive(s, 0.7f, Math.Clamp(HeadingError(forward, _swerveAim - Me) / 25f, -1, 1));
            _checkPos = Me;
            _checkAt = t + StuckSeconds;
            return;
        }
        if (t >= _checkAt)
        {
            if (Vector2.Distance(_checkPos, Me) < 2f && t - _phaseStart > 4)
            {
                _stuckCount++;
                StuckCount++;
                // On foot beside a snowmobile the jump would climb on: a walker only backs off there.
                bool canJump = !walking || Hub?.Roster.LocalBox is not { IsInsideHorseTrigger: true };
                if (_stuckCount % 3 == 0 && canJump && Speed < 0.5f)
                {
                    // Standing against it at full throttle: the jump hops the snowmobile forward over what holds it.
                    s[Key.Space] = true;
                    StuckJumps++;
                    _lastJump = t;
                    _world.Log.Debug($"bot: {Number} stuck, jumping at {Me.X:0},{Me.Y:0} for {o.Aim.X:0},{o.Aim.Y:0} ({Goal?.LogName()})");
                    Drive(s, 1, 0);
                    _checkPos = Me;
                    _checkAt = t + StuckSeconds;
                    return;
                }
                _freeSide = _stuckCount % 2 == 0 ? 1 : -1;
                var ahead = Vector2.Normalize(new Vector2(forward.X, forward.Z) + new Vector2(1e-4f, 0));
                var right = new Vector2(ahead.Y, -ahead.X);
                _swerveAim = Me + ahead * 6 - right * (_freeSide * 4);
                _reverseUntil = t + 2;
                _swerveUntil = t + 4.5;
                _world.Log.Debug($"bot: {Number} stuck, backing up at {Me.X:0},{Me.Y:0} for {o.Aim.X:0},{o.Aim.Y:0} ({Goal?.LogName()})");
            }
            else _stuckCount = 0;
            _checkPos = Me;
            _checkAt = t + StuckSeconds;
        }
        float want = o.Speed * (MathF.Abs(err) > 70 ? 0.35f : MathF.Abs(err) > 35 ? 0.6f : 1f);
        float throttle = walking ? (MathF.Abs(err) > 60 ? 0.3f : 1f) : Math.Clamp(want / 12f + 0.35f * (want - Speed), -0.6f, 1f);
        Drive(s, throttle, steer);
    }

    /// <summary>The point of the lap a little ahead of the one nearest <paramref name="me"/> (the lap is ridden towards lower indices).</summary>
    public static Vector2 LapAim(Vector2 me)
    {
        int near = 0;
        for (int i = 1; i < Lap.Length; i++) if (Vector2.DistanceSquared(Lap[i], me) < Vector2.DistanceSquared(Lap[near], me)) near = i;
        return Lap[((near - LookAhead) % Lap.Length + Lap.Length) % Lap.Length];
    }

    static void Drive(InputDeviceState s, float vertical, float horizontal)
    {
        s.AxisOverrides["Vertical"] = vertical;
        s.AxisOverrides["Horizontal"] = horizontal;
    }

    /// <summary>Degrees to turn from <paramref name="forward"/> to face <paramref name="to"/>, positive to the right.</summary>
    public static float HeadingError(Vec3 forward, Vector2 to)
    {
        if (to.LengthSquared() < 1e-6f || forward.X * forward.X + forward.Z * forward.Z < 1e-6f) return 0;
        float have = MathF.Atan2(forward.X, forward.Z);
        float want = MathF.Atan2(to.X, to.Y);
        float d = (want - have) * EngineMath.Rad2Deg;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }

    static Vector2 Flat(Vec3 v) => new(v.X, v.Z);

    static Transform Body(HorseController hc) => hc.Rb != null ? hc.Rb.SceneObject.Transform : hc.Transform;

    /// <summary>
    /// A free snowmobile near <paramref name="me"/>: bot N takes the N-th nearest (round the
    /// free ones), so that bots arriving together do not all run for the same one.
    /// </summary>
    static HorseController? NearestFree(GameController gc, Vector2 me, int number, HorseController? avoid = null)
    {
        var free = new List<(float d, HorseController hc)>();
        foreach (var h in gc.Registry.Horses)
        {
            var hc = h ? h.GetComponent<HorseController>() : null;
            if (hc == null || hc == avoid || !Free(gc, hc)) continue;
            free.Add((Vector2.DistanceSquared(Flat(Body(hc).Position), me), hc));
        }
        if (free.Count == 0) return null;
        free.Sort((a, b) => a.d.CompareTo(b.d));
        return free[Math.Max(0, number - 1) % free.Count].hc;
    }

    /// <summary>Nobody on it, and no other player standing at it (about to climb on).</summary>
    static bool Free(GameController gc, HorseController hc)
    {
        if (hc.PlayerOnHorse || hc.NumHorseRiders > 0) return false;
        if (gc.Roster.Remotes == null) return true;
        var at = Flat(Body(hc).Position);
        foreach (var rp in gc.Roster.Remotes)
            if (rp != null && rp && Vector2.Distance(Flat(rp.Transform.Position), at) < ClaimDistance) return false;
        return true;
    }

    /// <summary>Another player this near a free snowmobile is taken to be getting on it, metres.</summary>
    public const float ClaimDistance = 2.2f;

    bool Active(string name) => _world.Find(name) is { } o && o.ActiveInHierarchy;

    /// <summary>Clicks the named control when it is shown and the last click is long enough ago.</summary>
    bool Click(InputDeviceState s, double t, string name)
    {
        if (!Active(name)) return false;
        _lastClick = t;
        s.Commands.Add(new UICommand(UICommandKind.Click, name));
        return true;
    }

    void Next(string phase, double t)
    {
        Phase = phase;
        _phaseStart = t;
        _checkAt = t + 3;
    }
}
