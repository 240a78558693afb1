/*
 * Records the flat-screen avatar choice in GameSettings and brings up the OK buttons. Awake gives
 * both avatar buttons the same neutral tint; after that, each click runs through
 * buttonClickAvatar, which can be repeated, the latest choice replacing the earlier one. Clicks do
 * nothing while LoaderController still waits for the consent answer.
 */
namespace Frostride.Game;

/// <summary>The flat-screen avatar panel: two avatar buttons and the OK button that appears once one is chosen.</summary>
public sealed class selectAvatarController : Behaviour
{
    public Button? buttonMiraChan;
    public Button? buttonEthan;
    public Button? buttonOk;
    public SceneObject? buttonOkVR;
    public Text? buttonOkText;
    public Text? buttonOkVR_text;
    public Color defaultBeforeSelectedAvatarColor = new(0.85f, 0.85f, 0.85f);
    GameSettings? _gameSettings;

    /// <summary>
    /// selectAvatarVRController compares against these same names, so a change here affects both
    /// menus. The match is exact, case included.
    /// </summary>
    public const string MiraChan = "mirachan";
    public const string Ethan = "ethan";
    static readonly Color Chosen = Color.White;
    static readonly Color NotChosen = Color.Grey;

    protected override void Awake()
    {
        _gameSettings = GameSettings.Find(World);
        if (buttonMiraChan != null) buttonMiraChan.NormalColor = defaultBeforeSelectedAvatarColor;
        if (buttonEthan != null) buttonEthan.NormalColor = defaultBeforeSelectedAvatarColor;
    }

    public void buttonClickAvatar(string clickedAvatarName)
    {
        if (!LoaderController.ConsentFirst(World)) return;
        // Looks again if Awake found no settings. If there are still none, the buttons change
        // colour but no id is stored, and the log shows 0.
        _gameSettings ??= GameSettings.Find(World);
        if (clickedAvatarName == MiraChan)
        {
            if (_gameSettings != null) _gameSettings.localAvatarID = 1;
            if (buttonMiraChan != null) buttonMiraChan.NormalColor = Chosen;
            if (buttonEthan != null) buttonEthan.NormalColor = NotChosen;
        }
        else if (clickedAvatarName == Ethan)
        {
            if (_gameSettings != null) _gameSettings.localAvatarID = 2;
            if (buttonMiraChan != null) buttonMiraChan.NormalColor = NotChosen;
            if (buttonEthan != null) buttonEthan.NormalColor = Chosen;
        }
        SetOkLabel(buttonOkText);
        SetOkLabel(buttonOkVR_text);
        buttonOk?.SceneObject.SetActive(true);
        buttonOkVR?.SetActive(true);
        World.Log.Info($"loader: avatar {clickedAvatarName} chosen ({_gameSettings?.localAvatarID ?? 0})");
    }

    static void SetOkLabel(Text? label)
    {
        if (label == null) return;
        // Set before Translate, so a translator on the label runs with "OK" in place, not earlier
        // text.
        label.Content = "OK";
        label.GetComponent<TextTransator>()?.Translate(true);
    }
}
