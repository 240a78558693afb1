namespace Frostride.Game.Content;

/// <summary>The names of the bank's clips: the game's own field names for them.</summary>
public static class Sounds
{
    // riding
    public const string MotorStart = "motorStart";
    public const string MotorIdle = "motorIdle";
    public const string MotorRunning = "motorRunning";
    public const string SnowMobileFlying = "snowMobileFlying";
    public const string Landing = "landing";
    public const string DriveingOnWood = "driveingOnWood";
    public const string DriveingOnStone = "driveingOnStone";
    public const string WalkingInWater = "walkingInWater";
    public const string HorseBlow = "horseBlow";
    public const string CarBump = "carBump";
    public const string EnterHorseBlip = "enterHorseBlip";
    public const string BrakeHiss = "brakeHiss";
    // on foot
    public const string FootstepSnow = "footstepSnow";
    public const string FootstepWood = "footstepWood";
    public const string FootstepRock = "footstepRock";
    // pickups and coins
    public const string PickUpSound = "pickUpSound";
    public const string PickUpBonusSound = "pickUpBonusSound";
    public const string RewardCoinsSound = "rewardCoinsSound";
    public const string PayCoinsSound = "payCoinsSound";
    // race
    public const string ClockTock = "clockTock";
    public const string DixieTrumpet = "dixieTrumpet";
    public const string AirHorn = "airHorn";
    public const string LastLapBell = "lastLapBell";
    public const string Fireworks = "firewoks";
    public const string PopSound = "popSound";
    // course and crowds
    public const string ClockTick = "clockTick";
    public const string StartLineSound = "startLineSound";
    public const string FinishLineSound = "finishLineSound";
    public const string WrongWayRingSound = "wrongWayRingSound";
    public const string ApplausePassedHinder = "applausePassedHinder";
    public const string OhhMissedHinder = "ohhMissedHinder";
    public const string SportEventAudiense = "sportEventAudiense";
    public const string Applause = "applause";
    public const string CheeringBackgroundSound = "cheeringBackgroundSound";
    public const string BarColliderSound = "barColliderSound";
    public const string HinderPassedSound = "hinderPassedSound";
    // world
    public const string WaterSplashClip = "waterSplashClip";
    public const string BellSound = "bellSound";
    public const string PassingPoleSound = "passingPoleSound";
    public const string PlasticDunk = "plasticDunk";
    // menus
    public const string AntennaFoundClip = "antennaFoundClip";
    public const string ButtonClick = "buttonClick";
    public const string StartButtonClip = "startButtonClip";
    public const string SliderOverClip = "sliderOverClip";
    public const string SliderFilledClip = "sliderFilledClip";
    // music
    public const string BGMusic = "BGMusic";
    public const string BGMusic2 = "BGMusic2";
    public const string BGMusic3 = "BGMusic3";

    /// <summary>The clips meant to loop; their end runs into their start without a step.</summary>
    public static readonly IReadOnlyList<string> Loops = new[]
    {
        MotorIdle, MotorRunning, SnowMobileFlying, DriveingOnWood, DriveingOnStone, WalkingInWater,
        SportEventAudiense, CheeringBackgroundSound, BGMusic, BGMusic2, BGMusic3,
    };
}

/// <summary>
/// Every sound of the game, synthesised at start-up from a seed: there are no sound files.
/// The same seed gives the same samples on every run. Clips are immutable and may be shared
/// by several worlds; <see cref="Default"/> builds once per process, in the background when
/// <see cref="Warm"/> is called early.
/// </summary>
public sealed class SoundBank
{
    public const ulong DefaultSeed = 0x5105_F0C5;

    readonly Dictionary<string, AudioClip> _clips;

    public ulong Seed { get; }
    /// <summary>The names in a stable order.</summary>
    public IReadOnlyList<string> Names { get; }

    SoundBank(ulong seed, Dictionary<string, AudioClip> clips, IReadOnlyList<string> names)
    {
        Seed = seed;
        _clips = clips;
        Names = names;
    }

    /// <summary>The clip of that name; null (and nothing thrown) for an unknown name.</summary>
    public AudioClip? this[string name] => name != null && _clips.TryGetValue(name, out var c) ? c : null;

    public bool TryGet(string name, out AudioClip clip) => _clips.TryGetValue(name, out clip!);

    public IEnumerable<AudioClip> Clips => Names.Select(n => _clips[n]);

    /// <summary>Every clip name, without synthesising anything.</summary>
    public static IReadOnlyList<string> AllNames { get; } = Recipes().Select(r => r.name).ToArray();

    static readonly Lazy<SoundBank> Shared = new(() => Build(DefaultSeed), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<Task> Warming = new(() => Task.Run(() => Shared.Value), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The process-wide bank of <see cref="DefaultSeed"/>.</summary>
    public static SoundBank Default => Shared.Value;

    /// <summary>Starts building <see cref="Default"/> on a worker so it is ready when the first scene asks; the task ends when it is built.</summary>
    public static Task Warm() => Warming.Value;

    /// <summary>The bank a world uses: its registered one, else <see cref="Default"/> (then registered).</summary>
    public static SoundBank For(World world)
    {
        var bank = world.GetService<SoundBank>();
        if (bank == null) world.SetService(bank = Default);
        return bank;
    }

    /// <summary>Synthesises every clip; recipes run in parallel, each with its own generator, so the result does not depend on scheduling.</summary>
    public static SoundBank Build(ulong seed = DefaultSeed)
    {
        var recipes = Recipes();
        var clips = new AudioClip[recipes.Length];
        // The long ones first so they do not end up last on a busy core.
        var order = Enumerable.Range(0, recipes.Length).OrderByDescending(i => recipes[i].cost).ToArray();
        Parallel.ForEach(order, i =>
        {
            var (name, _, make) = recipes[i];
            var rng = new Rng(Rng.Hash(name, seed));
            var (data, channels) = make(rng);
            clips[i] = AudioClip.Wrap(name, data, channels);
        });
        var dict = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        var names = new string[recipes.Length];
        for (int i = 0; i < recipes.Length; i++) { dict.Add(recipes[i].name, clips[i]); names[i] = recipes[i].name; }
        return new SoundBank(seed, dict, names);
    }

    static (float[] data, int channels) Mono(float[] d) => (d, 1);

    // name, a rough cost (seconds of audio × layers) for scheduling, recipe
    static (string name, float cost, Func<Rng, (float[] data, int channels)> make)[] Recipes() => new (string, float, Func<Rng, (float[], int)>)[]
    {
        (Sounds.MotorStart, 2, r => Mono(EngineSounds.Start(r))),
        (Sounds.MotorIdle, 2, r => Mono(EngineSounds.Idle(r))),
        (Sounds.MotorRunning, 2, r => Mono(EngineSounds.Running(r))),
        (Sounds.SnowMobileFlying, 2, r => Mono(EngineSounds.Flying(r))),
        (Sounds.DriveingOnWood, 3, r => Mono(EngineSounds.OnWood(r))),
        (Sounds.DriveingOnStone, 3, r => Mono(EngineSounds.OnStone(r))),
        (Sounds.WalkingInWater, 3, r => Mono(EngineSounds.InWater(r))),
        (Sounds.HorseBlow, 1, r => Mono(EngineSounds.OffPuff(r))),
        (Sounds.Landing, 1, r => Mono(Effects.Landing(r))),
        (Sounds.CarBump, 1, r => Mono(Effects.Bump(r))),
        (Sounds.EnterHorseBlip, 1, r => Mono(Effects.MountBlip(r))),
        (Sounds.BrakeHiss, 1, r => Mono(Effects.BrakeHiss(r))),
        (Sounds.FootstepSnow, 1, r => Mono(Effects.FootstepSnow(r))),
        (Sounds.FootstepWood, 1, r => Mono(Effects.FootstepWood(r))),
        (Sounds.FootstepRock, 1, r => Mono(Effects.FootstepRock(r))),
        (Sounds.PickUpSound, 1, r => Mono(Effects.Pickup(r))),
        (Sounds.PickUpBonusSound, 1, r => Mono(Effects.BonusPickup(r))),
        (Sounds.RewardCoinsSound, 1, r => Mono(Effects.Coins(r, 14, 1.3))),
        (Sounds.PayCoinsSound, 1, r => Mono(Effects.Coins(r, 4, 0.6))),
        (Sounds.ClockTick, 1, r => Mono(Effects.Tick(r, 2600, 0.09))),
        (Sounds.ClockTock, 1, r => Mono(Effects.Tick(r, 1250, 0.14))),
        (Sounds.DixieTrumpet, 3, r => Mono(Effects.Fanfare(r))),
        (Sounds.AirHorn, 2, r => Mono(Effects.AirHorn(r))),
        (Sounds.LastLapBell, 2, r => Mono(Effects.HandBell(r, 4, 1.9))),
        (Sounds.Fireworks, 4, r => Mono(Effects.Fireworks(r))),
        (Sounds.PopSound, 1, r => Mono(Effects.Pop(r))),
        (Sounds.StartLineSound, 1, r => Mono(Effects.Beeps(r, new[] { 88f }, 0.45))),
        (Sounds.FinishLineSound, 1, r => Mono(Effects.Beeps(r, new[] { 81f, 85f, 88f, 93f }, 0.9))),
        (Sounds.WrongWayRingSound, 1, r => Mono(Effects.AlarmRing(r))),
        (Sounds.BarColliderSound, 1, r => Mono(Effects.BarKnock(r))),
        (Sounds.HinderPassedSound, 1, r => Mono(Effects.Whoosh(r))),
        (Sounds.WaterSplashClip, 1, r => Mono(Effects.Splash(r))),
        (Sounds.BellSound, 2, r => Mono(Effects.HandBell(r, 2, 1.6, 1.5f))),
        (Sounds.PassingPoleSound, 1, r => Mono(Effects.PassingPole(r))),
        (Sounds.PlasticDunk, 1, r => Mono(Effects.PlasticDunk(r))),
        (Sounds.AntennaFoundClip, 1, r => Mono(Effects.Chime(r, new[] { 76f, 83f, 88f }))),
        (Sounds.ButtonClick, 1, r => Mono(Effects.Click(r))),
        (Sounds.StartButtonClip, 1, r => Mono(Effects.Chime(r, new[] { 79f, 86f }))),
        (Sounds.SliderOverClip, 1, r => Mono(Effects.Beeps(r, new[] { 84f }, 0.12, 0.3f))),
        (Sounds.SliderFilledClip, 1, r => Mono(Effects.Chime(r, new[] { 84f, 91f }))),
        (Sounds.ApplausePassedHinder, 3, r => Mono(Crowd.Applause(r, 2.6, 1f))),
        (Sounds.Applause, 4, r => Mono(Crowd.Applause(r, 3.6, 1.2f))),
        (Sounds.OhhMissedHinder, 4, r => Mono(Crowd.Ohh(r))),
        (Sounds.CheeringBackgroundSound, 12, r => Mono(Crowd.CheeringLoop(r))),
        (Sounds.SportEventAudiense, 12, r => Mono(Crowd.ArenaLoop(r))),
        (Sounds.BGMusic, 40, r => (Music.Home(r), 2)),
        (Sounds.BGMusic2, 40, r => (Music.Paddock(r), 2)),
        (Sounds.BGMusic3, 40, r => (Music.Mountain(r), 2)),
    };
}
