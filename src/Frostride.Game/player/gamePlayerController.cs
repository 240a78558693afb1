namespace Frostride.Game;

/// <summary>
/// The local player's controller. Only what the hub and the world need so far: the state
/// machine's states, the display mode and the start requests. The controller itself comes
/// with the player.
/// </summary>
[ExecutionOrder(-100)]
public class gamePlayerController : Behaviour
{
    public enum gameState
    {
        initDone, startGame, running, paus, pausWaiting, showMainMenu, mainMenuWaiting, showVRMenu,
        showingVRmenu, vrMenuWaiting, show3dMenu, Menu3dWaiting, showAddDone, shouldQuitGame, waitForQuitAdd, quitGame,
    }

    public GameController? gc;
    /// <summary>The head camera object.</summary>
    public SceneObject? playerHeadCamera;
    public PlayerBoxController? pbc;
    /// <summary>The player object the avatar body sits in.</summary>
    public SceneObject? PlayerCube;
    public gameState currentState;
    public bool vrModeOn;

    /// <summary>Asks for play to start (or resume) on the next physics step.</summary>
    public virtual void startGame() => currentState = gameState.startGame;

    /// <summary>The VR start slider: acts only when it is completely filled.</summary>
    public virtual void startGame(float sliderValue)
    {
        if (sliderValue == 1f) startGame();
    }
}
