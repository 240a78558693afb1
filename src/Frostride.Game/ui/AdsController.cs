namespace Frostride.Game;

/// <summary>The advert controller. Only what the hub calls so far.</summary>
public class AdsController : Behaviour
{
    public gamePlayerController? pc;
    public bool _initDone;

    /// <summary>Sets up the advertising service.</summary>
    public virtual void InitGads() => _initDone = true;
}
