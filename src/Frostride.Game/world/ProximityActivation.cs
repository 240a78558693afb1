using System.Numerics;

namespace Frostride.Game;

/// <summary>Moves far colliders to the background layer; told about the local player by the hub.</summary>
public class ColliderManager : Behaviour
{
    public bool isMasterManager;
    public Transform? playerTransform;

    public virtual void PlayerCheckIn(Transform thePlayerTransform) => playerTransform = thePlayerTransform;
}

/// <summary>Switches a set of scenery on inside a zone around its object.</summary>
public class ObjectDistanceToPlayerEnabler : Behaviour
{
    public List<SceneObject> objects = new();
    public List<MeshRenderer> renderes = new();
    public SceneObject? objectToDisable;
    public float distance;
    public Vector2 distanceBox;
    public int updateInterval = 10;
}
