namespace Frostride.Game.UI;

/// <summary>A gaze slider of the VR avatar menu: a full bar chooses its avatar.</summary>
public sealed class AvatarSelectionSliderVR : SelectionSlider
{
    public SelectAvatarVRController? SelectAvatarVRController;
    public string OnClickParameter = "";

    protected override void Clicked() => SelectAvatarVRController?.ButtonClickAvatar(OnClickParameter);
}
