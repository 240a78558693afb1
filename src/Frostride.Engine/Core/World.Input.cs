namespace Frostride.Engine;

public sealed partial class World
{
    /// <summary>Keys, axes, buttons, touches and sensors.</summary>
    public InputSystem Input { get; private set; } = null!;
    /// <summary>The VR device layer: loaded device, stereo on or off, head tracking, the handheld controller.</summary>
    public VRDevice VR { get; private set; } = null!;
    /// <summary>Canvases and pointer events.</summary>
    public UISystem UI { get; private set; } = null!;
    /// <summary>Quit, web addresses, language, vibration, screen sleep.</summary>
    public AppServices App { get; private set; } = null!;

    partial void CreateInput()
    {
        Input = AddSystem(new InputSystem());
        VR = AddSystem(new VRDevice());
        UI = AddSystem(new UISystem());
        App = AddSystem(new AppServices());
        Ads = AddSystem(new Advertising());
    }
}
