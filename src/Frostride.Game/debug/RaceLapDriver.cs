using System.Numerics;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Places;
using Frostride.Game.Player;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Debug;

/// <summary>
/// A test rider for end-to-end checks and screenshots. With the setting Debug:DriveLap, once
/// the local player plays, it climbs onto a free snowmobile, takes it to the race's start
/// area, presses the start control there, waits for the start signal and then carries the
/// snowmobile along the track's line, two laps (a pause after the finish) and out over the
/// line that leaves the track. With Debug:RideCourse it rides into the arena and over the
/// first course's start line, past its first hinder and through the bars of the second, and
/// halts facing the scoreboard. Everything else (the lines, menus, faults, placing) is the
/// game's own doing.
/// </summary>
public sealed class RaceLapDriver : Behaviour
{
    /// <summary>Metres per second along the line.</summary>
    public float Speed = 60f;
    public bool Course;
    /// <summary>Seconds the rider halts after the finish.</summary>
    public const float FinishPause = 4f;
    public string Phase = "waiting";
    HorseController? _hc;
    Vector2[] _route = Array.Empty<Vector2>();
    float _travelled;
    bool _pausedAtFinish;
    float[] _lengths = Array.Empty<float>();
    double _phaseStart;

    GameController? Hub => World.GetService<GameController>();

    protected override void Start()
    {
        var config = World.GetService<GameConfig>();
        if (config == null || !(config.Debug.DriveLap || config.Debug.RideCourse)) { Enabled = false; return; }
        Course = !config.Debug.DriveLap;
        if (Course) Speed = 8f;
        _route = Course ? CourseRoute() : Route();
        _lengths = new float[_route.Length];
        for (int i = 1; i < _route.Length; i++) _lengths[i] = _lengths[i - 1] + Vector2.Distance(_route[i - 1], _route[i]);
        World.Log.Info("race driver: on");
    }

    /// <summary>From the start area round the lap twice, crossing the finish line the second time, then off the track to the north.</summary>
    public static Vector2[] Route()
    {
        var lap = WorldLayout.RaceLap();
        var sl = WorldLayout.StartLine;
        var rs = WorldLayout.RaceStartArea;
        int n = lap.Length;
        int at = 0;
        for (int i = 1; i < n; i++) if (Vector2.DistanceSquared(lap[i], sl) < Vector2.DistanceSquared(lap[at], sl)) at = i;
        var pts = new List<Vector2>
        {
            rs.Center,
            rs.Center + new Vector2(rs.Size.X / 2 + 4, -3),
        };
        // The riding direction is towards lower indices; join the lap a few points before the line.
        for (int k = 6; k >= -2 * n; k--) pts.Add(lap[((at + k) % n + n) % n]);
        pts.Add(sl + new Vector2(-8, 5));
        pts.Add(sl + new Vector2(-20, 5));
        pts.Add(sl + new Vector2(-20, 24));
        return pts.ToArray();
    }

    /// <summary>Into the arena, over the first course's start line, past hinder 1 and through hinder 2, then facing the board.</summary>
    public static Vector2[] CourseRoute()
    {
        var c = WorldLayout.Arena.Center + WorldLayout.CourseOffsets[0];
        var a = WorldLayout.Arena;
        Vector2 At(float x, float z) => c + new Vector2(x, z);
        return new[]
        {
            new Vector2(a.Center.X - a.Size.X / 2 - 4, a.Center.Y - 12), new Vector2(a.Center.X - a.Size.X / 2 + 12, a.Center.Y - 14),
            At(-1, -16), At(5, -16), At(-12, -14), At(-10, -10), At(-10, -14), At(-3, -14), At(-3, -6), At(10, -6), At(10, -2), At(3, -2), At(2, -18.5f), At(-2, -16), At(-2, -11),
        };
    }

    protected override void Update()
    {
        var gc = Hub;
        var pbc = gc?.Roster.LocalBox;
        var pc = gc?.Roster.LocalController;
        if (gc == null || pbc == null || pc == null) return;
        switch (Phase)
        {
            case "waiting":
                if (pc.CurrentState != PlayerController.GameState.running) return;
                _hc = FreeVehicle(gc);
                if (_hc == null) return;
                pbc.Transform.Position = _hc.Transform.Position + new Vec3(1.2f, 0, 0);
                pbc.IsInsideHorseTrigger = true;
                if (pbc.MovePlayerToHorse(_hc)) Next("mounting");
                break;
            case "mounting":
                if (pbc.PlayerPrimaryOnHorse) { Place(0, 0); Next(Course ? "riding" : "at start"); }
                else if (Elapsed > 10) Next("waiting");
                break;
            case "at start":
                var rc = gc.Registry.Race;
                if (rc == null) return;
                var canvas = rc.StartRaceCanvas3D;
                if (canvas != null && canvas.ActiveSelf && Elapsed > 1)
                {
                    canvas.FindDeep("StartRaceButton")?.GetComponent<Button>()?.Click();
                    Next("starting");
                }
                else if (!rc.RaceIsOn) Place(0, 0);
                break;
            case "starting":
                if (gc.Registry.Race?.LastNetworkState == RaceController.RaceTrackState.ct4) Next("riding");
                break;
        }
    }

    protected override void FixedUpdate()
    {
        if (Phase == "at start" && _hc != null) Place(0, 0);
        if (Phase == "finished" && Elapsed > FinishPause) Next("riding");
        if (Phase != "riding" || _hc == null) return;
        if (!Course && !_pausedAtFinish && Hub?.Registry.Race?.FinishLinePassedCounter >= 2)
        {
            _pausedAtFinish = true;
            if (_hc.Rb != null && !_hc.Rb.IsKinematic) _hc.Rb.Velocity = Vec3.Zero;
            Next("finished");
            return;
        }
        _travelled += Speed * World.Time.FixedDeltaTime;
        int i = 1;
        while (i < _lengths.Length && _lengths[i] < _travelled) i++;
        if (i >= _lengths.Length)
        {
            if (_hc.Rb != null && !_hc.Rb.IsKinematic) _hc.Rb.Velocity = Vec3.Zero;
            Next("done");
            return;
        }
        float seg = _lengths[i] - _lengths[i - 1];
        float t = seg > 0 ? (_travelled - _lengths[i - 1]) / seg : 0;
        Place(i - 1, t);
    }

    /// <summary>Puts the snowmobile on the line, between point <paramref name="i"/> and the next, facing along it.</summary>
    void Place(int i, float t)
    {
        if (_hc == null || _route.Length < 2) return;
        int j = Math.Min(i + 1, _route.Length - 1);
        if (j == i) i = j - 1;
        var p = Vector2.Lerp(_route[i], _route[j], t);
        var d = _route[j] - _route[i];
        float yaw = MathF.Atan2(d.X, d.Y) * EngineMath.Rad2Deg;
        var body = _hc.Rb != null ? _hc.Rb.SceneObject.Transform : _hc.Transform;
        body.Position = WorldTerrain.OnGround(p.X, p.Y, 0.35f);
        body.EulerAngles = new Vec3(0, yaw, 0);
        if (_hc.Rb != null && !_hc.Rb.IsKinematic)
        {
            var dir = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.Zero;
            _hc.Rb.Velocity = Phase == "riding" ? new Vec3(dir.X, 0, dir.Y) * Speed : Vec3.Zero;
            _hc.Rb.AngularVelocity = Vec3.Zero;
        }
    }

    static HorseController? FreeVehicle(GameController gc)
    {
        foreach (var h in gc.Registry.Horses)
        {
            var hc = h ? h.GetComponent<HorseController>() : null;
            if (hc != null && !hc.PlayerOnHorse && hc.NumHorseRiders <= 0) return hc;
        }
        return null;
    }

    double Elapsed => World.Time.RealtimeSinceStartup - _phaseStart;

    void Next(string p)
    {
        Phase = p;
        _phaseStart = World.Time.RealtimeSinceStartup;
        World.Log.Info($"race driver: {p}");
    }
}
