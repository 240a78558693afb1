using Frostride.Game.Flow;

namespace Frostride.Game.UI;

/// <summary>A volume that tells the hub when a rider comes to a menu placed in the world.</summary>
public class MenuTrigger : Behaviour
{
    GameController? _gameController;

    protected override void Awake() => _gameController = World.Find("GameManager", true)?.GetComponent<GameController>();

    protected override void OnTriggerEnter(Collider other)
    {
        _gameController ??= World.Find("GameManager", true)?.GetComponent<GameController>();
        _gameController?.TriggerEnterViewCourseSelectMenu(other);
    }
}
