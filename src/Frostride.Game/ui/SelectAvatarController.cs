/*
 * Stores the avatar picked on the flat screen as 1 or 2 in the game settings and marks the pick by
 * colour. Awake gives both buttons the same neutral colour; a click then has to pass the consent
 * gate before it records the choice, recolours the pair and reveals the OK buttons. A later click
 * on the other avatar overwrites the first.
 */
using Frostride.Game.Core;

namespace Frostride.Game.UI;

/// <summary>The flat-screen avatar panel: two avatar buttons and the OK button that appears once one is chosen.</summary>
public sealed class SelectAvatarController : Behaviour
{
    public Button? ButtonMiraChan;
    public Button? ButtonEthan;
    public Button? ButtonOk;
    public SceneObject? ButtonOkVR;
    public Text? ButtonOkText;
    public Text? ButtonOkVRText;
    public Color DefaultBeforeSelectedAvatarColor = new(0.85f, 0.85f, 0.85f);
    GameSettings? _gameSettings;

    public const string MiraChan = "mirachan";
    public const string Ethan = "ethan";
    static readonly Color Chosen = Color.White;
    static readonly Color NotChosen = Color.Grey;

    protected override void Awake()
    {
        _gameSettings = GameSettings.Find(World);
        if (ButtonMiraChan != null) ButtonMiraChan.NormalColor = DefaultBeforeSelectedAvatarColor;
        if (ButtonEthan != null) ButtonEthan.NormalColor = DefaultBeforeSelectedAvatarColor;
    }

    public void ButtonClickAvatar(string clickedAvatarName)
    {
        // With no gate registered the choice goes ahead; a gate that answers false ends the click
        // before anything changes.
        if (World.GetService<IConsentGate>() is { } gate && !gate.ConsentFirst()) return;
        // Looked up again in case Awake found no settings; if they are still missing, the colours
        // change but no ID is stored.
        _gameSettings ??= GameSettings.Find(World);
        if (clickedAvatarName == MiraChan)
        {
            if (_gameSettings != null) _gameSettings.LocalAvatarID = 1;
            if (ButtonMiraChan != null) ButtonMiraChan.NormalColor = Chosen;
            if (ButtonEthan != null) ButtonEthan.NormalColor = NotChosen;
        }
        else if (clickedAvatarName == Ethan)
        {
            if (_gameSettings != null) _gameSettings.LocalAvatarID = 2;
            if (ButtonMiraChan != null) ButtonMiraChan.NormalColor = NotChosen;
            if (ButtonEthan != null) ButtonEthan.NormalColor = Chosen;
        }
        SetOkLabel(ButtonOkText);
        SetOkLabel(ButtonOkVRText);
        ButtonOk?.SceneObject.SetActive(true);
        ButtonOkVR?.SetActive(true);
        World.Log.Info($"loader: avatar {clickedAvatarName} chosen ({_gameSettings?.LocalAvatarID ?? 0})");
    }

    static void SetOkLabel(Text? label)
    {
        if (label == null) return;
        // The source word goes in before the forced translation, which then works on "OK" and not
        // on the label's earlier text.
        label.Content = "OK";
        label.GetComponent<TextTranslator>()?.Translate(true);
    }
}
