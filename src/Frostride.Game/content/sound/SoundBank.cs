namespace Frostride.Game;

/// <summary>The names of the bank's clips: the game's own field names for them.</summary>
public static class Sounds
{
    // riding
    public const string motorStart = "motorStart";
    public const string motorIdle = "motorIdle";
    public const string motorRunning = "motorRunning";
    public const string snowMobileFlying = "snowMobileFlying";
    public const string landing = "landing";
    public const string driveingOnWood = "driveingOnWood";
    public const string driveingOnStone = "driveingOnStone";
    public const string walkingInWater = "walkingInWater";
    public const string horseBlow = "horseBlow";
    public const string carBump = "carBump";
    public const string enterHorseBlip = "enterHorseBlip";
    // pickups and coins
    public const string pickUpSound = "pickUpSound";
    public const string pickUpBonusSound = "pickUpBonusSound";
    public const string rewardCoinsSound = "rewardCoinsSound";
    public const string payCoinsSound = "payCoinsSound";
    // race
    public const string clockTock = "clockTock";
    public const string dixieTrumpet = "dixieTrumpet";
    public const string airHorn = "airHorn";
    public const string lastLapBell = "lastLapBell";
    public const string firewoks = "firewoks";
    public const string popSound = "popSound";
    // course and crowds
    public const string clockTick = "clockTick";
    public const string startLineSound = "startLineSound";
    public const string finishLineSound = "finishLineSound";
    public const string wrongWayRingSound = "wrongWayRingSound";
    public const string applausePassedHinder = "applausePassedHinder";
    public const string ohhMissedHinder = "ohhMissedHinder";
    public const string sportEventAudiense = "sportEventAudiense";
    public const string applause = "applause";
    public const string cheeringBackgroundSound = "cheeringBackgroundSound";
    public const string barColliderSound = "barColliderSound";
    public const string hinderPassedSound = "hinderPassedSound";
    // world
    public const string waterSplashClip = "waterSplashClip";
    public const string bellSound = "bellSound";
    public const string passingPoleSound = "passingPoleSound";
    public const string plasticDunk = "plasticDunk";
    // menus
    public const string antennaFoundClip = "antennaFoundClip";
    public const string buttonClick = "buttonClick";
    public const string startButtonClip = "startButtonClip";
    public const string sliderOverClip = "sliderOverClip";
    public const string sliderFilledClip = "sliderFilledClip";
    // music
    public const string BGMusic = "BGMusic";
    public const string BGMusic2 = "BGMusic2";
    public const string BGMusic3 = "BGMusic3";

    /// <summary>The clips meant to loop; their end runs into their start without a step.</summary>
    public static readonly IReadOnlyList<string> Loops = new[]
    {
        motorIdle, motorRunning, snowMobileFlying, driveingOnWood, driveingOnStone, walkingInWater,
        sportEventAudiense, cheeringBackgroundSound, BGMusic, BGMusic2, BGMusic3,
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
        (Sounds.motorStart, 2, r => Mono(EngineSounds.Start(r))),
        (Sounds.motorIdle, 2, r => Mono(EngineSounds.Idle(r))),
        (Sounds.motorRunning, 2, r => Mono(EngineSounds.Running(r))),
        (Sounds.snowMobileFlying, 2, r => Mono(EngineSounds.Flying(r))),
        (Sounds.driveingOnWood, 3, r => Mono(EngineSounds.OnWood(r))),
        (Sounds.driveingOnStone, 3, r => Mono(EngineSounds.OnStone(r))),
        (Sounds.walkingInWater, 3, r => Mono(EngineSounds.InWater(r))),
        (Sounds.horseBlow, 1, r => Mono(EngineSounds.OffPuff(r))),
        (Sounds.landing, 1, r => Mono(Effects.Landing(r))),
        (Sounds.carBump, 1, r => Mono(Effects.Bump(r))),
        (Sounds.enterHorseBlip, 1, r => Mono(Effects.MountBlip(r))),
        (Sounds.pickUpSound, 1, r => Mono(Effects.Pickup(r))),
        (Sounds.pickUpBonusSound, 1, r => Mono(Effects.BonusPickup(r))),
        (Sounds.rewardCoinsSound, 1, r => Mono(Effects.Coins(r, 14, 1.3))),
        (Sounds.payCoinsSound, 1, r => Mono(Effects.Coins(r, 4, 0.6))),
        (Sounds.clockTick, 1, r => Mono(Effects.Tick(r, 2600, 0.09))),
        (Sounds.clockTock, 1, r => Mono(Effects.Tick(r, 1250, 0.14))),
        (Sounds.dixieTrumpet, 3, r => Mono(Effects.Fanfare(r))),
        (Sounds.airHorn, 2, r => Mono(Effects.AirHorn(r))),
        (Sounds.lastLapBell, 2, r => Mono(Effects.HandBell(r, 4, 1.9))),
        (Sounds.firewoks, 4, r => Mono(Effects.Fireworks(r))),
        (Sounds.popSound, 1, r => Mono(Effects.Pop(r))),
        (Sounds.startLineSound, 1, r => Mono(Effects.Beeps(r, new[] { 88f }, 0.45))),
        (Sounds.finishLineSound, 1, r => Mono(Effects.Beeps(r, new[] { 81f, 85f, 88f, 93f }, 0.9))),
        (Sounds.wrongWayRingSound, 1, r => Mono(Effects.AlarmRing(r))),
        (Sounds.barColliderSound, 1, r => Mono(Effects.BarKnock(r))),
        (Sounds.hinderPassedSound, 1, r => Mono(Effects.Whoosh(r))),
        (Sounds.waterSplashClip, 1, r => Mono(Effects.Splash(r))),
        (Sounds.bellSound, 2, r => Mono(Effects.HandBell(r, 2, 1.6, 1.5f))),
        (Sounds.passingPoleSound, 1, r => Mono(Effects.PassingPole(r))),
        (Sounds.plasticDunk, 1, r => Mono(Effects.PlasticDunk(r))),
        (Sounds.antennaFoundClip, 1, r => Mono(Effects.Chime(r, new[] { 76f, 83f, 88f }))),
        (Sounds.buttonClick, 1, r => Mono(Effects.Click(r))),
        (Sounds.startButtonClip, 1, r => Mono(Effects.Chime(r, new[] { 79f, 86f }))),
        (Sounds.sliderOverClip, 1, r => Mono(Effects.Beeps(r, new[] { 84f }, 0.12, 0.3f))),
        (Sounds.sliderFilledClip, 1, r => Mono(Effects.Chime(r, new[] { 84f, 91f }))),
        (Sounds.applausePassedHinder, 3, r => Mono(Crowd.Applause(r, 2.6, 1f))),
        (Sounds.applause, 4, r => Mono(Crowd.Applause(r, 3.6, 1.2f))),
        (Sounds.ohhMissedHinder, 4, r => Mono(Crowd.Ohh(r))),
        (Sounds.cheeringBackgroundSound, 12, r => Mono(Crowd.CheeringLoop(r))),
        (Sounds.sportEventAudiense, 12, r => Mono(Crowd.ArenaLoop(r))),
        (Sounds.BGMusic, 40, r => (Music.Home(r), 2)),
        (Sounds.BGMusic2, 40, r => (Music.Paddock(r), 2)),
        (Sounds.BGMusic3, 40, r => (Music.Mountain(r), 2)),
    };
}
