using Frostride.Game.Riding;

namespace Frostride.Game.Places;

/// <summary>
/// The world's features that other components and other players address by index: courses,
/// bars, hinders, arrow groups, snowmobiles, spectator groups and bonus pickups, in the order the
/// scene registers them (the index is what goes on the wire), and the single pieces of the world
/// (the race, the pickups, the spawn point). The hub owns it; the scene builder fills it.
/// </summary>
public sealed class WorldRegistry
{
    readonly List<SceneObject> _courses = new(), _horses = new();
    readonly List<BarController?> _bars = new();
    readonly List<HinderController?> _hinders = new();
    readonly List<ArrowGroupInfo?> _arrowGroups = new();
    readonly List<SpectatorController> _spectators = new();
    readonly List<BonusPickupController> _bonusPickups = new();
    int _nextEnablerSlot;

    public IReadOnlyList<SceneObject> Courses => _courses;
    public IReadOnlyList<BarController?> Bars => _bars;
    public IReadOnlyList<HinderController?> Hinders => _hinders;
    public IReadOnlyList<ArrowGroupInfo?> ArrowGroups => _arrowGroups;
    /// <summary>The snowmobiles' controller objects ("HorseN"), by vehicle number.</summary>
    public IReadOnlyList<SceneObject> Horses => _horses;
    public IReadOnlyList<SpectatorController> Spectators => _spectators;
    /// <summary>The bonus rings, numbered by their place here.</summary>
    public IReadOnlyList<BonusPickupController> BonusPickups => _bonusPickups;

    public RaceController? Race { get; private set; }
    public PickupController? Pickups { get; private set; }
    public SceneObject? PlayerSpawn { get; private set; }
    public PaddockEntranceController? PaddockEntrance { get; private set; }
    /// <summary>The invisible wall that stops a snowmobile being parked by the exit volumes.</summary>
    public SceneObject? ExitStop { get; private set; }

    public void AddCourses(IEnumerable<SceneObject> courses) => _courses.AddRange(courses);
    public void AddBars(IEnumerable<BarController?> bars) => _bars.AddRange(bars);
    public void AddHinders(IEnumerable<HinderController?> hinders) => _hinders.AddRange(hinders);
    public void AddArrowGroups(IEnumerable<ArrowGroupInfo?> groups) => _arrowGroups.AddRange(groups);
    public void AddHorses(IEnumerable<SceneObject> horses) => _horses.AddRange(horses);
    public void AddSpectators(IEnumerable<SpectatorController> groups) => _spectators.AddRange(groups);
    public void SetRace(RaceController? race) => Race = race;
    public void SetPickups(PickupController? pickups) => Pickups = pickups;
    public void SetPlayerSpawn(SceneObject? spawn) => PlayerSpawn = spawn;
    public void SetPaddockEntrance(PaddockEntranceController? entrance) => PaddockEntrance = entrance;
    public void SetExitStop(SceneObject? stop) => ExitStop = stop;

    /// <summary>Numbers the bonus rings in the order given; a ring's number is its index.</summary>
    public void SetBonusPickups(IEnumerable<BonusPickupController> pickups)
    {
        _bonusPickups.Clear();
        _bonusPickups.AddRange(pickups);
        for (int i = 0; i < _bonusPickups.Count; i++) _bonusPickups[i].Id = i;
    }

    public IEnumerable<CourseController> CourseControllers()
    {
        foreach (var c in _courses)
        {
            var cc = c ? c.GetComponent<CourseController>() : null;
            if (cc != null) yield return cc;
        }
    }

    public CourseController? CourseByNumber(int number) => CourseControllers().FirstOrDefault(cc => cc.CourseNumber == number);

    public HorseController? Horse(int index) => index >= 0 && index < _horses.Count && _horses[index] ? _horses[index].GetComponent<HorseController>() : null;

    public IEnumerable<HorseController> HorseControllers()
    {
        foreach (var h in _horses)
        {
            var hc = h ? h.GetComponent<HorseController>() : null;
            if (hc != null) yield return hc;
        }
    }

    /// <summary>Tells every bar whether another computer moves it.</summary>
    public void SetBarsRemote(bool value)
    {
        foreach (var bar in _bars) if (bar) bar!.SetAsRemoteHinderbar(value);
    }

    /// <summary>Hands each distance enabler its running number, so their checks fall on different frames.</summary>
    public int NextEnablerSlot() => _nextEnablerSlot++;
}
