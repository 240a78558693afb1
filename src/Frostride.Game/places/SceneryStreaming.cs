using System.Collections;

namespace Frostride.Game.Places;

/// <summary>
/// Loads and unloads the outlying scenery one scene at a time, on the hub's sequences; the home
/// area does without the scenes listed as unloaded at home.
/// </summary>
public sealed class SceneryStreaming
{
    public const string ExtendedPaddockScene = "ExtendedPaddockScene";
    public const string MountainObjectsScene = "MountainObjectsScene";
    /// <summary>Seconds between looks while another load or unload runs, and the pause after one.</summary>
    public const float PollSeconds = 0.1f, SettleSeconds = 0.2f;

    readonly Behaviour _runner;
    readonly List<string> _unloadedAtHome = new();

    public SceneryStreaming(Behaviour runner, IEnumerable<string> unloadedAtHome)
    {
        _runner = runner;
        _unloadedAtHome.AddRange(unloadedAtHome);
    }

    World World => _runner.World;

    public bool IsLoading { get; private set; }
    /// <summary>Scenery scenes that are unloaded while the player is in the home area.</summary>
    public IReadOnlyList<string> UnloadedAtHome => _unloadedAtHome;

    /// <summary>Unloads the outlying scenery that the home area does without.</summary>
    public void UnloadForHome()
    {
        foreach (var name in _unloadedAtHome)
        {
            try { Unload(name); }
            catch (Exception e) { World.Log.Debug($"gc: could not unload {name}: {e.Message}"); }
        }
    }

    /// <summary>Starts an additive load of a scenery scene unless it is loaded.</summary>
    public void Load(string sceneName)
    {
        if (World.Scenes.IsLoaded(sceneName)) return;
        _runner.StartSequence(LoadSequence(sceneName));
    }

    /// <summary>Starts the unloading of a scenery scene when it is loaded.</summary>
    public void Unload(string sceneName)
    {
        if (!World.Scenes.IsLoaded(sceneName)) return;
        _runner.StartSequence(UnloadSequence(sceneName));
    }

    IEnumerator LoadSequence(string sceneName)
    {
        while (IsLoading) yield return new WaitForSeconds(PollSeconds);
        // Two requests for one scene may queue up while another load runs; the later one
        // finds it loaded and does nothing rather than building it twice.
        if (World.Scenes.IsLoaded(sceneName)) yield break;
        IsLoading = true;
        var load = World.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        if (load == null)
        {
            IsLoading = false;
            yield break;
        }
        load.AllowSceneActivation = true;
        while (load.Progress < 0.9f) yield return null;
        load.AllowSceneActivation = true;
        yield return new WaitForSeconds(SettleSeconds);
        IsLoading = false;
    }

    IEnumerator UnloadSequence(string sceneName)
    {
        yield return new WaitForSeconds(PollSeconds);
        while (IsLoading) yield return new WaitForSeconds(PollSeconds);
        if (!World.Scenes.IsLoaded(sceneName)) yield break;
        IsLoading = true;
        World.Scenes.UnloadSceneAsync(sceneName);
        yield return new WaitForSeconds(SettleSeconds);
        IsLoading = false;
    }
}
