using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// What the operating system offers the game: quitting, opening a web address in the
/// browser, the user's language, vibration (a short camera shake here) and the screen's
/// sleep time-out (accepted; a desktop keeps its own).
/// </summary>
public sealed class AppServices : WorldSystem
{
    // Just before the renderer, so the shake is on the cameras only while they draw.
    public override int Order => 99;

    public const int SleepNever = -1;
    public const int SleepSystemSetting = -2;

    /// <summary>Hands checked addresses to the browser; without one they are only logged.</summary>
    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>Reads the environment (LC_ALL, LC_MESSAGES, LANG); tests put their own here.</summary>
    public Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    /// <summary>Set from the command line (--lang); wins over the environment.</summary>
    public SystemLanguage? LanguageOverride { get; set; }

    public SystemLanguage SystemLanguage => LanguageOverride ?? SystemLanguages.FromEnvironment(Environment);

    int _sleep = SleepSystemSetting;
    /// <summary>Seconds without input before the screen sleeps, or <see cref="SleepNever"/> / <see cref="SleepSystemSetting"/>.</summary>
    public int SleepTimeout
    {
        get => _sleep;
        set
        {
            if (value == _sleep) return;
            _sleep = value;
            World.Log.Debug($"application: screen sleep time-out {value} (no effect on a desktop)");
        }
    }

    public float ShakeSeconds { get; set; } = 0.3f;
    public float ShakeAmplitude { get; set; } = 0.04f;
    double _shakeUntil;
    readonly List<(Transform t, Vector3 original, Vector3 shaken)> _shaken = new();

    public void Quit() => World.Quit();

    /// <summary>Opens a plain http or https address in the browser; anything else is refused and logged.</summary>
    public bool OpenURL(string? address)
    {
        if (!WebAddress.IsPlainHttp(address, out var checkedAddress))
        {
            World.Log.Warning($"application: refused to open '{LogText.Printable(address)}' (only plain http and https addresses)");
            return false;
        }
        World.Log.Info($"application: open {checkedAddress}");
        if (UrlOpener == null) return true;
        try { return UrlOpener.Open(checkedAddress); }
        catch (Exception e) { World.Log.Exception(e, "application: could not start the browser"); return false; }
    }

    /// <summary>Vibrates the device: logged, and the cameras shake for a moment.</summary>
    public void Vibrate()
    {
        World.Log.Info("application: vibrate");
        _shakeUntil = World.Time.RealtimeSinceStartup + ShakeSeconds;
    }

    public bool IsShaking => World.Time.RealtimeSinceStartup < _shakeUntil;

    public override void Render()
    {
        double left = _shakeUntil - World.Time.RealtimeSinceStartup;
        if (left <= 0) return;
        float k = ShakeAmplitude * (float)Math.Min(1, left / ShakeSeconds);
        var all = World.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<Camera>() is not { IsActiveAndEnabled: true }) continue;
            var off = new Vector3((float)(World.Random.NextDouble() * 2 - 1), (float)(World.Random.NextDouble() * 2 - 1), 0) * k;
            var before = o.Transform.LocalPosition;
            o.Transform.LocalPosition = before + off;
            _shaken.Add((o.Transform, before, o.Transform.LocalPosition));
        }
    }

    public override void FrameEnd()
    {
        // The shake is for the picture only; game code never sees a moved camera.
        foreach (var (t, original, shaken) in _shaken)
        {
            if (t.SceneObject.IsDestroyed) continue;
            var now = t.LocalPosition;
            t.LocalPosition = now == shaken ? original : now - (shaken - original);
        }
        _shaken.Clear();
    }
}
