namespace Frostride.Game;

/// <summary>A volume that tells the hub when a rider comes to a menu placed in the world.</summary>
public class MenuTrigger : Behaviour
{
    GameController? gc;

    protected override void Awake() => gc = World.Find("GameManager", true)?.GetComponent<GameController>();

    protected override void OnTriggerEnter(Collider other)
    {
        gc ??= World.Find("GameManager", true)?.GetComponent<GameController>();
        gc?.triggerEnterViewCourseSelectMenu(other);
    }
}
