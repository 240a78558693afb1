namespace Frostride.Engine;

/// <summary>Handlers bound to a UI element (a button's click). A failing handler is logged; the others still run.</summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(EngineLog? log = null)
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { (log ?? World.Current?.Log ?? NullLog.Instance).Exception(e, "ui: a handler failed"); }
        }
    }
}

/// <summary>Handlers that take a value (a slider's new value).</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, EngineLog? log = null)
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { (log ?? World.Current?.Log ?? NullLog.Instance).Exception(e, "ui: a handler failed"); }
        }
    }
}
