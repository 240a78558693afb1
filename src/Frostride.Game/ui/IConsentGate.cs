namespace Frostride.Game.UI;

/// <summary>What stands between the player and choosing an avatar: the consent question, asked first.</summary>
public interface IConsentGate
{
    /// <summary>True when the consent question is out of the way; otherwise says once that it comes first.</summary>
    bool ConsentFirst();
}
