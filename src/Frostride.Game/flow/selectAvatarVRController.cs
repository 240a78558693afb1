/*
 * Records the avatar chosen in VR in GameSettings and marks it with its light and circle. Awake
 * starts with nothing marked and the OK object hidden. Once consent is settled, buttonClickAvatar
 * stores the id, moves the marks through Highlight, then shows OK and lets the search for a host
 * run.
 */
namespace Frostride.Game;

/// <summary>The VR avatar menu: looking at an avatar's slider chooses it and lights it; then the OK slider appears.</summary>
public sealed class selectAvatarVRController : Behaviour
{
    public Image? imageMiraChan;
    public Image? imageEthan;
    public SceneObject? buttonOkVR;
    public SceneObject? LoaderManager;
    public SceneObject? lightMiraChan;
    public SceneObject? lightEthan;
    public SceneObject? circleMiraChan;
    public SceneObject? circleEthan;
    public Color defaultBeforeSelectedAvatarColor = new(0.85f, 0.85f, 0.85f);
    SearchingForNetworkPlayersController? sfnpc;
    GameSettings? _gameSettings;

    protected override void Awake()
    {
        _gameSettings = GameSettings.Find(World);
        if (imageMiraChan != null) imageMiraChan.Color = Color.White;
        if (imageEthan != null) imageEthan.Color = Color.White;
        lightMiraChan?.SetActive(false);
        lightEthan?.SetActive(false);
        circleMiraChan?.SetActive(false);
        circleEthan?.SetActive(false);
        sfnpc = LoaderManager?.GetComponent<SearchingForNetworkPlayersController>();
        // Stays off until an avatar is chosen; buttonClickAvatar turns it on through the reference
        // kept here.
        if (sfnpc != null) sfnpc.Enabled = false;
        buttonOkVR?.SetActive(false);
    }

    public void buttonClickAvatar(string clickedAvatarName)
    {
        if (!LoaderController.ConsentFirst(World)) return;
        _gameSettings ??= GameSettings.Find(World);
        if (clickedAvatarName == selectAvatarController.MiraChan)
        {
            // The ids, 1 here and 2 below, must match those in selectAvatarController, since both
            // menus write the same setting.
            if (_gameSettings != null) _gameSettings.localAvatarID = 1;
            Highlight(mira: true, ethan: false);
        }
        else if (clickedAvatarName == selectAvatarController.Ethan)
        {
            if (_gameSettings != null) _gameSettings.localAvatarID = 2;
            Highlight(mira: false, ethan: true);
        }
        // Shown first, so the searching screen finds its label active and writes "START" or "CONNECT" into it.
        buttonOkVR?.SetActive(true);
        if (sfnpc != null) sfnpc.Enabled = true;
        World.Log.Info($"loader: avatar {clickedAvatarName} chosen in VR ({_gameSettings?.localAvatarID ?? 0})");
    }

    /// <summary>
    /// Sets both avatars in one call, so the previous choice goes dark: going from Mira to Ethan
    /// passes (false, true), which turns off her light and circle and turns on his.
    /// </summary>
    void Highlight(bool mira, bool ethan)
    {
        lightMiraChan?.SetActive(mira);
        circleMiraChan?.SetActive(mira);
        lightEthan?.SetActive(ethan);
        circleEthan?.SetActive(ethan);
    }
}
