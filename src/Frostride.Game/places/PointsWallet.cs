using System.Globalization;
using Frostride.Game.Core;
using Frostride.Game.Net;

namespace Frostride.Game.Places;

/// <summary>
/// The local player's points: kept in the settings record for the whole run (here, when a world
/// runs without one), shown on the points board, topped up by pickups and the rewarded video. A
/// driver's snowmobile gets a little fuel with every point.
/// </summary>
public sealed class PointsWallet
{
    /// <summary>What one pickup is worth.</summary>
    public const int PointsPerPickup = 1;
    /// <summary>Fuel a driven snowmobile gets per point.</summary>
    public const float FuelPerPoint = 0.05f;
    /// <summary>A run starts with at least this many points.</summary>
    public const int StartingPoints = 10;

    readonly World _world;
    readonly GameSettings? _settings;
    readonly PlayerRoster _roster;
    readonly SceneObject? _board;
    readonly AudioClip? _rewardSound;
    readonly BackgroundMusic _speaker;
    int _withoutSettings;

    public PointsWallet(World world, GameSettings? settings, PlayerRoster roster, SceneObject? board, AudioClip? rewardSound, BackgroundMusic speaker)
    {
        (_world, _settings, _roster, _board, _rewardSound, _speaker) = (world, settings, roster, board, rewardSound, speaker);
        if (Points < StartingPoints) Add(StartingPoints);
    }

    public AudioClip? RewardSound => _rewardSound;
    /// <summary>The 3D text on the points board.</summary>
    public SceneObject? Board => _board;
    /// <summary>Total points of the player in this run.</summary>
    public int Points => _settings != null ? _settings.PlayerPoints : _withoutSettings;
    /// <summary>The text the points board shows.</summary>
    public string Text { get; private set; } = "";
    /// <summary>Rewarded videos paid out in this world.</summary>
    public int RewardCount { get; private set; }

    /// <summary>Adds points (and a little fuel to a driven vehicle) and returns the new total.</summary>
    public int Add(int points)
    {
        var box = _roster.LocalBox;
        if (box != null && box.PlayerPrimaryOnHorse && box.CurrentHc != null)
            box.CurrentHc.FuelLevel += points * FuelPerPoint;
        int total;
        if (_settings != null) total = _settings.PlayerPoints += points;
        else total = _withoutSettings += points;
        Text = "You have: " + total.ToString(CultureInfo.InvariantCulture) + "p";
        var text = _board ? _board!.GetComponent<Text3D>() : null;
        if (text != null)
        {
            text.Text = Text;
            _board!.GetComponent<TextTranslator>()?.Translate(true);
        }
        return total;
    }

    public int AddPickup() => Add(PointsPerPickup);

    /// <summary>The rewarded video's payout.</summary>
    public void Reward(int amount)
    {
        _world.Log.Info($"ads: reward {amount}");
        Add(amount);
        RewardCount++;
        _speaker.Source?.PlayOneShot(_rewardSound, 1f);
    }
}
