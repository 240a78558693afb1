namespace Frostride.Game;

/// <summary>The third-person camera. Only the fields the hub hands over at check-in so far.</summary>
[ExecutionOrder(100)]
public class Camera3dController : Behaviour
{
    /// <summary>The head camera object.</summary>
    public SceneObject? playerHeadCamera;
    public Transform? PlayerTransform;
    public gamePlayerController? pc;
}
