using System.Numerics;

namespace Frostride.Engine;

public enum PointerKind { Mouse, Gaze, Controller, Script }

/// <summary>What a pointer event is about: which pointer, where it hit, and on what.</summary>
public sealed class PointerEventData
{
    public PointerKind Kind { get; internal set; }
    /// <summary>The object the pointer is over (the receiver may be one of its parents).</summary>
    public SceneObject? Target { get; internal set; }
    public Canvas? Canvas { get; internal set; }
    /// <summary>Where on the canvas, in canvas units.</summary>
    public Vector2 CanvasPosition { get; internal set; }
    /// <summary>Where in the world (world-space canvases), and how far along the ray.</summary>
    public Vector3 WorldPosition { get; internal set; }
    public float Distance { get; internal set; }
    /// <summary>Window pixels from the top-left (mouse pointer).</summary>
    public Vector2 ScreenPosition { get; internal set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Called every frame while a pointer that went down on this object stays down.</summary>
public interface IPointerDragHandler { void OnPointerDrag(PointerEventData e); }

/// <summary>Pointer events as bindable handlers, for objects whose reaction is set when the scene is built.</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UIEvent<PointerEventData> PointerEnter { get; } = new();
    public UIEvent<PointerEventData> PointerExit { get; } = new();
    public UIEvent<PointerEventData> PointerDown { get; } = new();
    public UIEvent<PointerEventData> PointerUp { get; } = new();
    public UIEvent<PointerEventData> PointerClick { get; } = new();

    public void OnPointerEnter(PointerEventData e) => PointerEnter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => PointerExit.Invoke(e);
    public void OnPointerDown(PointerEventData e) => PointerDown.Invoke(e);
    public void OnPointerUp(PointerEventData e) => PointerUp.Invoke(e);
    public void OnPointerClick(PointerEventData e) => PointerClick.Invoke(e);
}

/// <summary>
/// The VR kit's gaze reticle: while its object is active and VR is on, a ray from the
/// centre of its camera's view (the head) points at world-space canvases. The trigger (a
/// tap on the screen; the left mouse button on a desktop) clicks what it looks at.
/// </summary>
public sealed class GazeReticle : Behaviour
{
    public float MaxDistance { get; set; } = 20f;
    public SceneObject? CurrentTarget { get; internal set; }
    public Vector3 HitPoint { get; internal set; }
    public float HitDistance { get; internal set; }
    public bool HasHit => CurrentTarget != null;

    internal override void EngineAwake() => World.UI.Register(this);
    internal override void EngineDestroy() { if (Owner != null) Owner.World.UI.Unregister(this); }
}

/// <summary>
/// The handheld controller's ray pointer: while its object is active and VR is on, a ray
/// from the head towards the controller's pointing direction (on a desktop, through the
/// mouse pointer) points at world-space canvases; the controller's click clicks.
/// </summary>
public sealed class ControllerPointer : Behaviour
{
    public float MaxDistance { get; set; } = 20f;
    public SceneObject? CurrentTarget { get; internal set; }
    public Vector3 RayOrigin { get; internal set; }
    public Vector3 RayDirection { get; internal set; } = Vector3.UnitZ;
    public Vector3 HitPoint { get; internal set; }
    public bool HasHit => CurrentTarget != null;

    internal override void EngineAwake() => World.UI.Register(this);
    internal override void EngineDestroy() { if (Owner != null) Owner.World.UI.Unregister(this); }
}
