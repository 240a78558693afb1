using Frostride.Game.Net;
using Frostride.Game.Player;
using Frostride.Game.Protocol;

namespace Frostride.Game.Places;

/// <summary>
/// Where the local player is: each area has its music, its outlying scenery and its bonus rings;
/// back home the far scenery goes and the parked snowmobiles are numbered again. The spectator
/// area makes every crowd cheer. The host also hears where the others go, for the pickup rounds.
/// </summary>
public sealed class PlayerAreas
{
    readonly WorldRegistry _registry;
    readonly PlayerRoster _roster;
    readonly BackgroundMusic _music;
    readonly SceneryStreaming _scenery;
    readonly SceneObject? _bonusMountain, _bonusExtended;

    public PlayerAreas(WorldRegistry registry, PlayerRoster roster, BackgroundMusic music, SceneryStreaming scenery, SceneObject? bonusMountain, SceneObject? bonusExtended)
    {
        (_registry, _roster, _music, _scenery) = (registry, roster, music, scenery);
        (_bonusMountain, _bonusExtended) = (bonusMountain, bonusExtended);
    }

    /// <summary>How hard the crowds cheer while the local player is in the spectator area, 0 to 1.</summary>
    public const float SpectatorAreaCheering = 0.2f;

    public SceneObject? BonusGroupMountain => _bonusMountain;
    public SceneObject? BonusGroupExtendedPaddock => _bonusExtended;
    public bool IsInSpectatorArea { get; private set; }

    /// <summary>Shows both groups of bonus rings, so that the world can find and number them all.</summary>
    public void ShowAllBonusRings()
    {
        _bonusMountain?.SetActive(true);
        _bonusExtended?.SetActive(true);
    }

    /// <summary>
    /// The local player entered an area (or, riding along, its driver did); the race track's
    /// start line only reaches the pickups.
    /// </summary>
    public void Enter(PlayerArea area, bool fromNetwork)
    {
        switch (area)
        {
            case PlayerArea.PickupArea0:
            case PlayerArea.PickupArea1:
                _music.Start(area == PlayerArea.PickupArea0 ? _music.PickupArea0 : _music.FarAreas);
                _scenery.Load(SceneryStreaming.ExtendedPaddockScene);
                _bonusMountain?.SetActive(false);
                _bonusExtended?.SetActive(true);
                break;
            case PlayerArea.Mountain:
                _music.Start(_music.FarAreas);
                _scenery.Load(SceneryStreaming.MountainObjectsScene);
                _scenery.Unload(SceneryStreaming.ExtendedPaddockScene);
                _bonusMountain?.SetActive(true);
                _bonusExtended?.SetActive(false);
                break;
            case PlayerArea.Home:
                _music.Start(_music.Home);
                var pc = _roster.LocalController;
                if (pc == null || pc.CurrentState != PlayerController.GameState.running) _music.Stop();
                _scenery.UnloadForHome();
                for (int i = 0; i < _registry.Horses.Count; i++)
                {
                    var hc = _registry.Horse(i);
                    if (hc != null && !hc.PlayerOnHorse) hc.HorseId = i;
                }
                _bonusMountain?.SetActive(false);
                _bonusExtended?.SetActive(false);
                break;
        }
        _registry.Pickups?.SetPlayerInArea((int)area, fromNetwork);
    }

    /// <summary>Leaving any area is coming home.</summary>
    public void Leave(PlayerArea area) => Enter(PlayerArea.Home, false);

    /// <summary>Host: another player's area changed; leaving the pickup areas may start the next round.</summary>
    public void OtherPlayerEntered(PlayerArea area)
    {
        var pickups = _registry.Pickups;
        if (pickups == null) return;
        if (area == PlayerArea.Home) pickups.NextRound();
        else pickups.NoteCollecting();
    }

    public void EnterSpectatorArea()
    {
        if (IsInSpectatorArea) return;
        foreach (var g in _registry.Spectators) if (g) g.StartCheering(SpectatorAreaCheering, true);
        IsInSpectatorArea = true;
    }

    public void LeaveSpectatorArea()
    {
        if (!IsInSpectatorArea) return;
        foreach (var g in _registry.Spectators) if (g) g.StopAnimation();
        IsInSpectatorArea = false;
    }
}
