using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Player;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Fixtures;

/// <summary>
/// One computer hosting a game with the real world scene and the real player template: the
/// local player as the set-up leaves it, its controller, the hub and the menus.
/// </summary>
public sealed class LocalPlayerFixture : IDisposable
{
    public readonly PlayersFixture Net = new();
    public readonly Computer Computer;

    /// <param name="gyro">The device has a gyroscope.</param>
    /// <param name="vrDevice">The VR device the run starts with.</param>
    /// <param name="configure">More set-up of the world before the game starts (services, settings).</param>
    public LocalPlayerFixture(bool gyro = false, string vrDevice = "none", bool vrChosen = false, int avatar = 1, SystemLanguage? language = null,
        Action<World>? configure = null)
    {
        Computer = Net.Join(avatar, "local", configure: w =>
        {
            configure?.Invoke(w);
            w.Input.SupportsGyroscope = gyro;
            w.VR.StartWith(vrDevice);
            var s = GameSettings.Find(w)!;
            s.IsDaydream = vrDevice == "daydream";
            s.VRenabled = vrChosen;
            if (language == null) return;
            w.App.LanguageOverride = language;
            w.Run(() => w.CreateObject(TextManager.ObjectName).AddComponent<TextManager>(t => t.LanguageFilesPo = TextAsset.LoadCatalogues()));
        });
        Step(0.2f);
    }

    public World World => Computer.World;
    public GameController Hub => Computer.Hub!;
    public PlayerController Pc => Hub.Roster.LocalController!;
    public SceneObject Body => Computer.Local!.SceneObject;
    public Rigidbody Rb => Body.GetComponent<Rigidbody>()!;
    public MainMenuController Menu => Hub.MainMenuController!;
    public Menu3DController Howto => Hub.Menu3DController!;
    public Camera3dController Cam3d => Hub.Camera3dController!;
    public LogRecorder Log => Computer.Log;
    public InputDeviceState Device => World.Input.Device;
    public PlayerController.GameState State => Pc.CurrentState;

    public void Step(float seconds) => Net.Step(seconds);
    public void Frame() => Net.StepFrame();

    public bool StepUntil(Func<bool> condition, float maxSeconds) => Net.StepUntil(condition, maxSeconds);

    public void Axis(string name, float value)
    {
        if (value == 0) Device.AxisOverrides.Remove(name);
        else Device.AxisOverrides[name] = value;
    }

    /// <summary>Clicks a UI element by its object's name, as a script does.</summary>
    public void Click(string name) => Assert.True(World.UI.Click(name), $"could not click {name}");

    /// <summary>From the main menu through the 3D how-to into play.</summary>
    public void StartIn3D()
    {
        Assert.True(StepUntil(() => State == PlayerController.GameState.mainMenuWaiting, 3), $"state {State}");
        Click("button3DOn");
        Step(0.1f);
        while (State == PlayerController.GameState.Menu3dWaiting && Howto.OkButton!.SceneObject.ActiveInHierarchy)
        {
            Click("okButton");
            Step(0.1f);
        }
        Assert.True(StepUntil(() => State == PlayerController.GameState.running, 2), $"state {State}");
    }

    /// <summary>Holds the left mouse button at a point (pixels from the bottom left) for some frames: one finger.</summary>
    public void Hold(float x, float y, int frames)
    {
        Device.MousePosition = new System.Numerics.Vector2(x, Device.ScreenHeight - y);
        Device.MouseLeft = true;
        for (int i = 0; i < frames; i++) Frame();
        Device.MouseLeft = false;
        Frame();
    }

    public void Dispose() => Net.Dispose();
}
