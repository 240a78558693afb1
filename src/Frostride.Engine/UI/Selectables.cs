using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// An element the pointer works: it is tinted by its state (normal, highlighted under a
/// pointer, pressed, disabled) and reacts only while <see cref="Interactable"/>.
/// </summary>
public abstract class Selectable : Graphic, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// A count, not a flag, because several pointers can be over the element at once: when gaze and
    /// script are both on it and one leaves, 2 drops to 1 and it stays highlighted.
    /// </summary>
    int _hovers;
    public bool IsHovered => _hovers > 0;
    public bool IsPressed { get; private set; }

    /// <summary>The tint of the current state.</summary>
    public Color StateColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
    /// <summary>What is drawn: the graphic's colour tinted by the state.</summary>
    public Color DrawColor => Color * StateColor;

    public virtual void OnPointerEnter(PointerEventData e) => _hovers++;
    /// <summary>
    /// An exit can arrive after OnDisable has zeroed the count; going to -1 would leave the next
    /// enter at 0, without a highlight.
    /// </summary>
    public virtual void OnPointerExit(PointerEventData e) { if (_hovers > 0) _hovers--; }
    public virtual void OnPointerDown(PointerEventData e) => IsPressed = Interactable;
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    /// <summary>
    /// Disabled components are sent no exit or up events, so both states are cleared here or they
    /// would still show on re-enabling.
    /// </summary>
    protected internal override void OnDisable() { _hovers = 0; IsPressed = false; }
}

/// <summary>A button: clicking it (any pointer, or a script) runs its <see cref="OnClick"/> handlers.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>Runs the click handlers when the button can be clicked.</summary>
    public void Click()
    {
        // Pointer events arrive whatever Interactable says, so the check belongs here, where
        // script calls pass too.
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke(World.Log);
    }
}

/// <summary>
/// A line of text the player types: clicking it gives it the keyboard; Backspace takes the last
/// character back and Enter submits. Only characters <see cref="Accepts"/> lets through are
/// kept, at most <see cref="MaxLength"/>.
/// </summary>
public sealed class TextField : Selectable, IPointerClickHandler
{
    public string Text { get; private set; } = "";
    public int MaxLength { get; set; } = 64;
    /// <summary>Which characters may be typed; printable ones unless told.</summary>
    public Func<char, bool> Accepts { get; set; } = static c => !char.IsControl(c);
    /// <summary>The text changed.</summary>
    public UIEvent OnChanged { get; } = new();
    /// <summary>Enter was pressed in the field.</summary>
    public UIEvent OnSubmit { get; } = new();
    public bool IsFocused => World.UI.FocusedField == this;

    public void OnPointerClick(PointerEventData e) { if (Interactable) World.UI.FocusedField = this; }

    public void Append(char c)
    {
        if (Text.Length >= MaxLength || !Accepts(c)) return;
        Text += c;
        OnChanged.Invoke(World.Log);
    }

    public void Backspace()
    {
        if (Text.Length == 0) return;
        Text = Text[..^1];
        OnChanged.Invoke(World.Log);
    }

    public void Clear()
    {
        if (Text.Length == 0) return;
        Text = "";
        OnChanged.Invoke(World.Log);
    }

    public void Submit() => OnSubmit.Invoke(World.Log);
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A bar filled to its value between <see cref="MinValue"/> and <see cref="MaxValue"/>; the mouse drags it.</summary>
public sealed class Slider : Selectable, IPointerDragHandler
{
    float _min, _max = 1, _value;
    /// <summary>
    /// Changing a limit re-clamps the value and may run the handlers. From 0..1 at value 0, setting
    /// MinValue to 5 gives 1 (the limits are briefly reversed), and then MaxValue to 10 gives 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public Color FillColor { get; set; } = new(0.25f, 0.6f, 1f);
    public bool ShowHandle { get; set; }
    public Color HandleColor { get; set; } = Color.White;
    public UIEvent<float> OnValueChanged { get; } = new();

    public Slider() => Color = new Color(0.2f, 0.2f, 0.25f, 0.85f);

    public float Value { get => _value; set => Set(value, true); }
    /// <summary>Sets the value without running the change handlers.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal limits give 0 instead of dividing by zero. Reversed limits work: from 10 to 0,
        // value 7 gives -3 / -10 = 0.3.
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        // Math.Clamp throws when its minimum exceeds its maximum, so the limits are ordered first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2, 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        // Also ends the recursion when a handler writes the same value back.
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v, Owner?.World.Log);
    }

    /// <summary>The filled part of a rectangle for the current value.</summary>
    public UIRect FillRect(UIRect r)
    {
        float f = NormalizedValue;
        // The fill grows from a fixed edge; y points up, so TopToBottom hangs from YMax.
        // RightToLeft at 0.25 on a track from 0 to 200 fills 150 to 200.
        return Direction switch
        {
            SliderDirection.RightToLeft => new UIRect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height),
            SliderDirection.BottomToTop => new UIRect(r.X, r.Y, r.Width, r.Height * f),
            SliderDirection.TopToBottom => new UIRect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f),
            _ => new UIRect(r.X, r.Y, r.Width * f, r.Height),
        };
    }

    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); Drag(e); }
    public void OnPointerDrag(PointerEventData e) => Drag(e);

    void Drag(PointerEventData e)
    {
        // Other pointers leave the value alone; for a scripted click that finds no click handler,
        // UISystem sets MaxValue itself.
        if (!Interactable || e.Kind != PointerKind.Mouse) return;
        var r = World.UI.RectOf(SceneObject);
        // The rectangle is null on no active canvas, and an empty one would divide by zero below.
        if (r is not UIRect rect || rect.Width <= 0 || rect.Height <= 0) return;
        var p = e.CanvasPosition;
        // On a track at X 100, 200 wide, a pointer at 250 gives 0.75; the setter clamps positions
        // past the ends.
        NormalizedValue = Direction switch
        {
            SliderDirection.RightToLeft => (rect.XMax - p.X) / rect.Width,
            SliderDirection.BottomToTop => (p.Y - rect.Y) / rect.Height,
            SliderDirection.TopToBottom => (rect.YMax - p.Y) / rect.Height,
            _ => (p.X - rect.X) / rect.Width,
        };
    }
}

public enum ScrollbarDirection { LeftToRight, BottomToTop, TopToBottom }

/// <summary>A scroll bar: a handle of <see cref="Size"/> (fraction of the track) at <see cref="Value"/> 0..1.</summary>
public sealed class Scrollbar : Selectable, IPointerDragHandler
{
    float _value, _size = 0.2f;
    public float Value { get => _value; set => SetValue(value); }
    public float Size { get => _size; set => _size = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _size; }
    /// <summary>0 for a continuous bar, else the number of positions it snaps to.</summary>
    public int NumberOfSteps { get; set; }
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.TopToBottom;
    public Color HandleColor { get; set; } = new(0.85f, 0.85f, 0.9f);
    public UIEvent<float> OnValueChanged { get; } = new();

    public Scrollbar() => Color = new Color(0.15f, 0.15f, 0.2f, 0.7f);

    void SetValue(float v)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, 0, 1);
        // Five steps snap to quarters: 0.3 * 4 = 1.2 rounds to 1, giving 0.25. A single step would
        // divide by zero, so it counts as continuous.
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        if (v == _value) return;
        _value = v;
        OnValueChanged.Invoke(v, Owner?.World.Log);
    }

    /// <summary>The handle's rectangle inside the track.</summary>
    public UIRect HandleRect(UIRect r)
    {
        // Keeps the handle at least 5% of the track; Drag must use the same floor or the handle
        // would not follow the pointer.
        float s = MathF.Max(_size, 0.05f);
        // The value moves the handle over the track length left free by it. TopToBottom, height
        // 100 from Y 0, size 0.2, value 0.5: 100 - 20 - 40 puts it at 40 to 60.
        return Direction switch
        {
            ScrollbarDirection.LeftToRight => new UIRect(r.X + (r.Width - r.Width * s) * _value, r.Y, r.Width * s, r.Height),
            ScrollbarDirection.BottomToTop => new UIRect(r.X, r.Y + (r.Height - r.Height * s) * _value, r.Width, r.Height * s),
            _ => new UIRect(r.X, r.YMax - r.Height * s - (r.Height - r.Height * s) * _value, r.Width, r.Height * s),
        };
    }

    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); Drag(e); }
    public void OnPointerDrag(PointerEventData e) => Drag(e);

    void Drag(PointerEventData e)
    {
        if (!Interactable || e.Kind != PointerKind.Mouse) return;
        if (World.UI.RectOf(SceneObject) is not UIRect r) return;
        float s = MathF.Max(_size, 0.05f);
        var p = e.CanvasPosition;
        // Inverts HandleRect so that the handle's centre lands on the pointer, hence the half
        // handle subtracted. On that same track, a pointer at 40 gives (100 - 40 - 10) / 80 =
        // 0.625. A handle filling the track has no travel, so the value is 0.
        Value = Direction switch
        {
            ScrollbarDirection.LeftToRight => r.Width * (1 - s) > 0 ? (p.X - r.X - r.Width * s * 0.5f) / (r.Width * (1 - s)) : 0,
            ScrollbarDirection.BottomToTop => r.Height * (1 - s) > 0 ? (p.Y - r.Y - r.Height * s * 0.5f) / (r.Height * (1 - s)) : 0,
            _ => r.Height * (1 - s) > 0 ? (r.YMax - p.Y - r.Height * s * 0.5f) / (r.Height * (1 - s)) : 0,
        };
    }
}
