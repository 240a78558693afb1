using System.Numerics;

namespace Frostride.Engine;

/// <summary>One laid-out UI object: its canvas, its rectangle in canvas units, and its depth below the canvas.</summary>
public readonly record struct UIItem(SceneObject Object, Canvas Canvas, UIRect Rect, int Depth);

/// <summary>What a pointer hit: the object, its canvas, the point on the canvas and in the world.</summary>
public readonly record struct UIHit(SceneObject Object, Canvas? Canvas, Vector2 CanvasPosition, Vector3 WorldPosition, float Distance);

/// <summary>
/// Lays out every canvas, and turns pointers into enter, exit, down, up, click and drag
/// events: the mouse on the flat screen; with VR on, the gaze reticle (the centre of the
/// head's view) and the handheld controller's ray against world-space canvases. Scripts
/// click elements and fill gaze sliders by object name through the same events.
/// </summary>
public sealed class UISystem : WorldSystem
{
    public override int Order => -980;

    /// <summary>How long a scripted fill keeps looking at its slider before giving up, seconds of real time.</summary>
    public float FillTimeout { get; set; } = 10f;

    readonly List<Canvas> _registered = new();
    readonly List<GazeReticle> _reticles = new();
    readonly List<ControllerPointer> _controllers = new();
    readonly List<UIItem> _items = new();
    readonly List<(Canvas canvas, int start, int end)> _ranges = new();
    readonly Dictionary<SceneObject, int> _index = new();
    readonly List<Camera> _cameras = new();

    readonly Pointer _mouse = new(PointerKind.Mouse), _gaze = new(PointerKind.Gaze), _controller = new(PointerKind.Controller), _script = new(PointerKind.Script);
    SceneObject? _filling;
    double _fillStarted;

    int _sw = 1280, _sh = 720;

    /// <summary>Laid-out objects of every active canvas, in drawing order: world-space canvases, then screen-space ones by sorting order.</summary>
    public IReadOnlyList<UIItem> Items => _items;
    /// <summary>The canvases laid out in <see cref="Items"/> with their index range there.</summary>
    public IReadOnlyList<(Canvas canvas, int start, int end)> CanvasRanges => _ranges;

    public SceneObject? MouseTarget => _mouse.Hit?.Object;
    public SceneObject? GazeTarget => _gaze.Hit?.Object;
    public SceneObject? ControllerTarget => _controller.Hit?.Object;
    /// <summary>The gaze slider a script is filling, if any.</summary>
    public SceneObject? Filling => _filling;

    internal void Register(Canvas c) { if (!_registered.Contains(c)) _registered.Add(c); }
    internal void Unregister(Canvas c) => _registered.Remove(c);
    internal void Register(GazeReticle r) { if (!_reticles.Contains(r)) _reticles.Add(r); }
    internal void Unregister(GazeReticle r) => _reticles.Remove(r);
    internal void Register(ControllerPointer p) { if (!_controllers.Contains(p)) _controllers.Add(p); }
    internal void Unregister(ControllerPointer p) => _controllers.Remove(p);

    // ---- layout ----

    /// <summary>Lays every active canvas out again for the current screen size.</summary>
    public void Refresh()
    {
        _sw = Math.Max(1, World.Input.ScreenWidth);
        _sh = Math.Max(1, World.Input.ScreenHeight);
        _items.Clear();
        _ranges.Clear();
        _index.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            var mode = pass == 0 ? CanvasMode.WorldSpace : CanvasMode.ScreenSpace;
            int first = _ranges.Count;
            foreach (var c in _registered)
            {
                if (c.Mode != mode || !c.IsActiveAndEnabled || IsNested(c)) continue;
                int start = _items.Count;
                Collect(c.SceneObject, c, c.RootRect(_sw, _sh), 0);
                _ranges.Add((c, start, _items.Count));
            }
            if (mode == CanvasMode.ScreenSpace) SortRanges(first);
        }
    }

    void SortRanges(int first)
    {
        // Insertion sort keeps equal orders in creation order and allocates nothing.
        for (int i = first + 1; i < _ranges.Count; i++)
        {
            var r = _ranges[i];
            int j = i - 1;
            while (j >= first && _ranges[j].canvas.SortingOrder > r.canvas.SortingOrder) { _ranges[j + 1] = _ranges[j]; j--; }
            _ranges[j + 1] = r;
        }
    }

    static bool IsNested(Canvas c) => c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() != null;

    void Collect(SceneObject o, Canvas canvas, UIRect parent, int depth)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var rect = depth == 0 ? parent : RectTransform.Layout(o, parent);
        _index[o] = _items.Count;
        _items.Add(new UIItem(o, canvas, rect, depth));
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, canvas, rect, depth + 1);
    }

    /// <summary>The object's rectangle in its canvas's units (as last laid out), or null when it is on no active canvas.</summary>
    public UIRect? RectOf(SceneObject o)
    {
        if (!_index.TryGetValue(o, out var i) || _items[i].Object != o) Refresh();
        return _index.TryGetValue(o, out i) ? _items[i].Rect : null;
    }

    public Canvas? CanvasOf(SceneObject o) => _index.TryGetValue(o, out var i) ? _items[i].Canvas : o.GetComponentInParent<Canvas>();

    /// <summary>The object's rectangle in window pixels from the top-left (screen-space canvases), or null.</summary>
    public (float X, float Y, float Width, float Height)? ScreenRectOf(SceneObject o)
    {
        if (RectOf(o) is not UIRect r || CanvasOf(o) is not { Mode: CanvasMode.ScreenSpace } c) return null;
        return c.CanvasToScreen(r, _sw, _sh);
    }

    // ---- ray casts ----

    /// <summary>The topmost graphic under a window pixel (from the top-left): screen-space canvases first, then world-space ones through the camera there.</summary>
    public bool RaycastScreen(Vector2 screen, out UIHit hit)
    {
        for (int k = _ranges.Count - 1; k >= 0; k--)
        {
            var (c, start, end) = _ranges[k];
            if (c.Mode != CanvasMode.ScreenSpace) continue;
            float s = c.ScaleFactor(_sw, _sh);
            var p = new Vector2(screen.X / s, (_sh - screen.Y) / s);
            if (HitCanvas(start, end, p) is SceneObject o) { hit = new UIHit(o, c, p, default, 0); return true; }
        }
        hit = default;
        if (!HasWorldCanvas()) return false;
        var cam = CameraAt(screen);
        if (cam == null) return false;
        var views = (Span<EyeView>)stackalloc EyeView[2];
        int n = StereoViews.Compute(cam, World.XR, views);
        for (int i = 0; i < n; i++)
        {
            if (StereoViews.ScreenRay(views[i].Rect, views[i].Position, views[i].Rotation, cam.FieldOfView, _sw, _sh, screen, out var dir))
                return RaycastWorld(views[i].Position, dir, float.PositiveInfinity, out hit);
        }
        return false;
    }

    /// <summary>The nearest front-facing world-space graphic along a ray.</summary>
    public bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, out UIHit hit)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        if (direction.LengthSquared() < 1e-12f) return false;
        direction = Vector3.Normalize(direction);
        foreach (var (c, start, end) in _ranges)
        {
            if (c.Mode != CanvasMode.WorldSpace) continue;
            var ct = c.Transform;
            var normal = ct.Forward;
            float denom = Vector3.Dot(direction, normal);
            if (denom <= 1e-6f) continue; // seen from behind or edge-on
            float t = Vector3.Dot(ct.Position - origin, normal) / denom;
            if (t < 0 || t > best) continue;
            var world = origin + direction * t;
            var local = ct.InverseTransformPoint(world);
            var p = new Vector2(local.X, local.Y);
            if (HitCanvas(start, end, p) is SceneObject o)
            {
                best = t;
                hit = new UIHit(o, c, p, world, t);
                found = true;
            }
        }
        return found;
    }

    SceneObject? HitCanvas(int start, int end, Vector2 p)
    {
        for (int i = end - 1; i >= start; i--)
        {
            var it = _items[i];
            if (!it.Rect.Contains(p)) continue;
            var comps = it.Object.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true }) return it.Object;
        }
        return null;
    }

    bool HasWorldCanvas()
    {
        foreach (var r in _ranges) if (r.canvas.Mode == CanvasMode.WorldSpace) return true;
        return false;
    }

    Camera? CameraAt(Vector2 screen)
    {
        RefreshCameras();
        Camera? best = null;
        foreach (var c in _cameras)
        {
            var (x, y, w, h) = StereoViews.PixelRect(c.Rect, _sw, _sh);
            if (screen.X < x || screen.X >= x + w || screen.Y < y || screen.Y >= y + h) continue;
            if (best == null || c.Depth >= best.Depth) best = c;
        }
        return best;
    }

    /// <summary>The enabled cameras, from the renderer's registry (in its order) rather than a walk over every object of the world.</summary>
    void RefreshCameras()
    {
        _cameras.Clear();
        var all = World.Rendering.Cameras;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is { IsActiveAndEnabled: true } cam && !cam.SceneObject.IsDestroyed) _cameras.Add(cam);
    }

    /// <summary>The view the head looks through: the camera tagged "MainCamera", else the first-drawn camera.</summary>
    public Camera? MainCamera()
    {
        RefreshCameras();
        Camera? best = null;
        foreach (var c in _cameras)
        {
            if (c.CompareTag("MainCamera")) return c;
            if (best == null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    // ---- the frame ----

    public override void PollInput()
    {
        Refresh();
        var input = World.Input;
        var d = input.Device;
        bool vr = World.XR.Enabled;

        // Mouse: the flat screen's pointer.
        bool mouseOn = !vr && d.MouseInWindow && d.Focused;
        UIHit? mouseHit = mouseOn && RaycastScreen(d.MousePosition, out var mh) ? mh : null;
        _mouse.Data.ScreenPosition = d.MousePosition;
        Process(_mouse, mouseOn, mouseHit, d.MouseLeft);

        // Gaze: the centre of the head's view.
        var reticle = FirstActive(_reticles);
        UIHit? gazeHit = null;
        if (vr && reticle != null)
        {
            var cam = reticle.GetComponentInParent<Camera>() ?? MainCamera();
            if (cam != null)
            {
                var t = cam.Transform;
                var rot = StereoViews.HeadRotation(t.Rotation, World.XR);
                if (RaycastWorld(t.Position, Vector3.Transform(Vector3.UnitZ, rot), reticle.MaxDistance, out var gh)) gazeHit = gh;
            }
            reticle.CurrentTarget = gazeHit?.Object;
            reticle.HitPoint = gazeHit?.WorldPosition ?? default;
            reticle.HitDistance = gazeHit?.Distance ?? 0;
        }
        Process(_gaze, vr && reticle != null, gazeHit, d.MouseLeft);

        // Handheld controller: a ray from the head through the pointer.
        var pointer = FirstActive(_controllers);
        UIHit? ctrlHit = null;
        if (vr && pointer != null)
        {
            var cam = pointer.GetComponentInParent<Camera>() ?? MainCamera();
            if (cam != null)
            {
                var views = (Span<EyeView>)stackalloc EyeView[2];
                int n = StereoViews.Compute(cam, World.XR, views);
                var origin = views[0].Position;
                var dir = Vector3.Transform(Vector3.UnitZ, views[0].Rotation);
                for (int i = 0; i < n; i++)
                    if (StereoViews.ScreenRay(views[i].Rect, views[i].Position, views[i].Rotation, cam.FieldOfView, _sw, _sh, d.MousePosition, out var dd))
                    { origin = views[i].Position; dir = dd; break; }
                pointer.RayOrigin = origin;
                pointer.RayDirection = dir;
                if (RaycastWorld(origin, dir, pointer.MaxDistance, out var ch)) ctrlHit = ch;
            }
            pointer.CurrentTarget = ctrlHit?.Object;
            pointer.HitPoint = ctrlHit?.WorldPosition ?? default;
        }
        Process(_controller, vr && pointer != null, ctrlHit, World.VR.ControllerClick);

        foreach (var cmd in d.Commands)
        {
            if (cmd.Kind == UICommandKind.Click) Click(cmd.ObjectName);
            else if (cmd.Kind == UICommandKind.Type) Type(cmd.ObjectName, cmd.Text);
            else Fill(cmd.ObjectName);
        }
        d.Commands.Clear();
        StepTyping(d);
        StepFill();
    }

    static T? FirstActive<T>(List<T> list) where T : Behaviour
    {
        foreach (var b in list) if (b.IsActiveAndEnabled) return b;
        return null;
    }

    // ---- text fields ----

    /// <summary>The text field that takes what is typed; null when none has been clicked.</summary>
    public TextField? FocusedField { get; internal set; }

    void StepTyping(InputDeviceState d)
    {
        var field = FocusedField;
        if (field == null || !field.IsActiveAndEnabled || !field.Interactable) { d.Typed.Clear(); return; }
        for (int i = 0; i < d.Typed.Length; i++) field.Append(d.Typed[i]);
        d.Typed.Clear();
        if (World.Input.GetKeyDown(Key.Backspace)) field.Backspace();
        if (World.Input.GetKeyDown(Key.Enter)) field.Submit();
    }

    /// <summary>Types <paramref name="text"/> into the text field on the active object of that name (and gives it the focus).</summary>
    public bool Type(string objectName, string text)
    {
        var field = FindUIObject(objectName)?.GetComponent<TextField>();
        if (field == null) { World.Log.Warning($"ui: no active text field named '{objectName}' to type into"); return false; }
        FocusedField = field;
        foreach (char c in text) field.Append(c);
        World.Log.Info($"ui: typed into {objectName}");
        return true;
    }

    // ---- scripted clicks and fills ----

    /// <summary>Clicks the UI element on the active object of that name. False (and a warning) when there is none.</summary>
    public bool Click(string objectName)
    {
        var o = FindUIObject(objectName);
        if (o == null) { World.Log.Warning($"ui: no active UI object named '{objectName}' to click"); return false; }
        return Click(o);
    }

    /// <summary>Points at the object, presses, releases and points away, as a controller click would.</summary>
    public bool Click(SceneObject o)
    {
        bool done = false;
        World.Run(() => done = ClickNow(o));
        return done;
    }

    bool ClickNow(SceneObject o)
    {
        var data = _script.Data;
        Fillin(data, o);
        var hit = new UIHit(o, data.Canvas, data.CanvasPosition, data.WorldPosition, 0);
        bool hadFill = _filling == o;
        if (!hadFill) Process(_script, true, hit, false);
        var down = Send<IPointerDownHandler>(o, static (h, e) => h.OnPointerDown(e), data, bubble: true);
        if (down != null) Send<IPointerUpHandler>(down, static (h, e) => h.OnPointerUp(e), data, bubble: false);
        var clicked = Send<IPointerClickHandler>(o, static (h, e) => h.OnPointerClick(e), data, bubble: true);
        if (clicked == null && o.GetComponent<Slider>() is { } slider) { slider.Value = slider.MaxValue; clicked = o; }
        if (!hadFill) Process(_script, false, null, false);
        if (clicked == null) { World.Log.Warning($"ui: '{o.Name}' has nothing to click"); return false; }
        World.Log.Info($"ui: clicked {o.Name}");
        return true;
    }

    /// <summary>Looks at the gaze slider on the named object until it has filled (or gives up after <see cref="FillTimeout"/>).</summary>
    public bool Fill(string objectName)
    {
        var o = FindUIObject(objectName);
        if (o == null) { World.Log.Warning($"ui: no active UI object named '{objectName}' to fill"); return false; }
        if (o.GetComponentInChildren<Slider>() == null) { World.Log.Warning($"ui: '{objectName}' has no slider to fill"); return false; }
        if (_filling != null) EndFill("replaced");
        _filling = o;
        _fillStarted = World.Time.RealtimeSinceStartup;
        Fillin(_script.Data, o);
        Process(_script, true, new UIHit(o, _script.Data.Canvas, _script.Data.CanvasPosition, _script.Data.WorldPosition, 0), false);
        World.Log.Info($"ui: filling {o.Name}");
        return true;
    }

    void StepFill()
    {
        if (_filling == null) return;
        var o = _filling;
        if (o.IsDestroyed || !o.ActiveInHierarchy) { EndFill("hidden"); return; }
        var s = o.GetComponentInChildren<Slider>();
        if (s == null || s.NormalizedValue >= 1) { EndFill(null); return; }
        if (World.Time.RealtimeSinceStartup - _fillStarted > FillTimeout) EndFill($"not full after {FillTimeout:0} s");
    }

    void EndFill(string? why)
    {
        var o = _filling!;
        _filling = null;
        Process(_script, false, null, false);
        if (why == null) World.Log.Info($"ui: filled {o.Name}");
        else World.Log.Info($"ui: stopped filling {o.Name} ({why})");
    }

    SceneObject? FindUIObject(string name)
    {
        Refresh();
        // Prefer an object on an active canvas; fall back to any active object of that name.
        foreach (var it in _items) if (it.Object.Name == name) return it.Object;
        return World.Find(name);
    }

    void Fillin(PointerEventData data, SceneObject o)
    {
        data.Kind = PointerKind.Script;
        data.Target = o;
        data.Canvas = CanvasOf(o);
        var r = RectOf(o);
        data.CanvasPosition = r?.Center ?? default;
        data.WorldPosition = data.Canvas is { Mode: CanvasMode.WorldSpace } c ? c.CanvasToWorld(data.CanvasPosition) : default;
        data.Distance = 0;
    }

    // ---- pointer events ----

    sealed class Pointer(PointerKind kind)
    {
        public readonly PointerKind Kind = kind;
        public readonly PointerEventData Data = new() { Kind = kind };
        public List<SceneObject> Hovered = new(), Next = new();
        public UIHit? Hit;
        public SceneObject? Down, ClickHandler, DragHandler;
        public bool WasPressed;
    }

    void Process(Pointer p, bool active, UIHit? hit, bool pressed)
    {
        if (!active) { hit = null; pressed = false; }
        p.Hit = hit;
        var e = p.Data;
        e.Kind = p.Kind;
        if (hit is UIHit h)
        {
            e.Target = h.Object; e.Canvas = h.Canvas; e.CanvasPosition = h.CanvasPosition; e.WorldPosition = h.WorldPosition; e.Distance = h.Distance;
        }
        else e.Target = null;

        // Enter and exit every object from the hit up to its canvas, as the chain changes.
        p.Next.Clear();
        var top = hit?.Canvas?.SceneObject;
        for (var o = hit?.Object; o != null; o = o.Transform.Parent?.SceneObject)
        {
            p.Next.Add(o);
            if (o == top) break;
        }
        foreach (var o in p.Hovered)
            if (!p.Next.Contains(o)) Send<IPointerExitHandler>(o, static (x, ev) => x.OnPointerExit(ev), e, bubble: false);
        for (int i = p.Next.Count - 1; i >= 0; i--)
            if (!p.Hovered.Contains(p.Next[i])) Send<IPointerEnterHandler>(p.Next[i], static (x, ev) => x.OnPointerEnter(ev), e, bubble: false);
        (p.Hovered, p.Next) = (p.Next, p.Hovered);

        if (pressed && !p.WasPressed)
        {
            if (hit is UIHit ph)
            {
                p.Down = Send<IPointerDownHandler>(ph.Object, static (x, ev) => x.OnPointerDown(ev), e, bubble: true);
                p.ClickHandler = FindHandler<IPointerClickHandler>(ph.Object);
                p.DragHandler = FindHandler<IPointerDragHandler>(ph.Object);
            }
        }
        else if (pressed && p.WasPressed && p.DragHandler != null)
        {
            if (hit != null) Send<IPointerDragHandler>(p.DragHandler, static (x, ev) => x.OnPointerDrag(ev), e, bubble: false);
        }
        else if (!pressed && p.WasPressed)
        {
            if (p.Down != null) Send<IPointerUpHandler>(p.Down, static (x, ev) => x.OnPointerUp(ev), e, bubble: false);
            if (p.ClickHandler != null && hit is UIHit rh && FindHandler<IPointerClickHandler>(rh.Object) == p.ClickHandler)
                Send<IPointerClickHandler>(p.ClickHandler, static (x, ev) => x.OnPointerClick(ev), e, bubble: false);
            p.Down = p.ClickHandler = p.DragHandler = null;
        }
        p.WasPressed = pressed;
    }

    static bool Handles<T>(Component c) where T : class =>
        c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var o = start; o != null; o = o.Transform.Parent?.SceneObject)
        {
            if (o.IsDestroyed) return null;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++) if (Handles<T>(comps[i])) return o;
        }
        return null;
    }

    /// <summary>Calls every live handler of the object (or of the first parent that has one); returns that object.</summary>
    SceneObject? Send<T>(SceneObject start, Action<T, PointerEventData> call, PointerEventData e, bool bubble) where T : class
    {
        var o = bubble ? FindHandler<T>(start) : start;
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return null;
        bool any = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles<T>(c)) continue;
            any = true;
            try { call((c as T)!, e); }
            catch (Exception ex) { World.Log.Exception(ex, $"ui: {typeof(T).Name} on '{o.Name}' failed"); }
        }
        return any ? o : null;
    }
}
