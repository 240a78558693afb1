namespace Frostride.Game;

/// <summary>A gaze slider of the VR avatar menu: a full bar chooses its avatar.</summary>
public sealed class mySelectionSlider_ChooseAvatarVR : mySelectionSlider
{
    public selectAvatarVRController? SelectAvatarVRController;
    public string onClickParameter = "";

    protected override void Clicked() => SelectAvatarVRController?.buttonClickAvatar(onClickParameter);
}
