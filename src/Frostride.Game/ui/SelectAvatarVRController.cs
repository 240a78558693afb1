/*
 * Records the avatar chosen in VR as 1 or 2 in the game settings and keeps the network player
 * search disabled until a choice is made. Awake hides the lights, circles and OK object and
 * disables the search component it finds on LoaderManager. ButtonClickAvatar then asks the consent
 * gate, stores the number, lights the chosen side, shows the OK object and enables that component.
 */
using Frostride.Game.Core;

namespace Frostride.Game.UI;

/// <summary>The VR avatar menu: looking at an avatar's slider chooses it and lights it; then the OK slider appears.</summary>
public sealed class SelectAvatarVRController : Behaviour
{
    public Image? ImageMiraChan;
    public Image? ImageEthan;
    public SceneObject? ButtonOkVR;
    public SceneObject? LoaderManager;
    public SceneObject? LightMiraChan;
    public SceneObject? LightEthan;
    public SceneObject? CircleMiraChan;
    public SceneObject? CircleEthan;
    public Color DefaultBeforeSelectedAvatarColor = new(0.85f, 0.85f, 0.85f);
    SearchingForNetworkPlayersController? _sfnpc;
    GameSettings? _gameSettings;

    protected override void Awake()
    {
        _gameSettings = GameSettings.Find(World);
        if (ImageMiraChan != null) ImageMiraChan.Color = Color.White;
        if (ImageEthan != null) ImageEthan.Color = Color.White;
        LightMiraChan?.SetActive(false);
        LightEthan?.SetActive(false);
        CircleMiraChan?.SetActive(false);
        CircleEthan?.SetActive(false);
        _sfnpc = LoaderManager?.GetComponent<SearchingForNetworkPlayersController>();
        if (_sfnpc != null) _sfnpc.Enabled = false;
        ButtonOkVR?.SetActive(false);
    }

    public void ButtonClickAvatar(string clickedAvatarName)
    {
        // On a first choice, a gate answering false leaves the OK object hidden and the search
        // disabled; without a gate the choice proceeds.
        if (World.GetService<IConsentGate>() is { } gate && !gate.ConsentFirst()) return;
        _gameSettings ??= GameSettings.Find(World);
        // The names come from the flat panel's constants, so both menus store the same ID for the
        // same avatar.
        if (clickedAvatarName == SelectAvatarController.MiraChan)
        {
            if (_gameSettings != null) _gameSettings.LocalAvatarID = 1;
            Highlight(mira: true, ethan: false);
        }
        else if (clickedAvatarName == SelectAvatarController.Ethan)
        {
            if (_gameSettings != null) _gameSettings.LocalAvatarID = 2;
            Highlight(mira: false, ethan: true);
        }
        // Shown first, so the searching screen finds its label active and writes "START" or "CONNECT" into it.
        ButtonOkVR?.SetActive(true);
        if (_sfnpc != null) _sfnpc.Enabled = true;
        World.Log.Info($"loader: avatar {clickedAvatarName} chosen in VR ({_gameSettings?.LocalAvatarID ?? 0})");
    }

    /// <summary>
    /// Sets both sides on each call, so a change of choice clears the old one: after "ethan",
    /// Mira's light and circle are off and Ethan's are on.
    /// </summary>
    void Highlight(bool mira, bool ethan)
    {
        LightMiraChan?.SetActive(mira);
        CircleMiraChan?.SetActive(mira);
        LightEthan?.SetActive(ethan);
        CircleEthan?.SetActive(ethan);
    }
}
