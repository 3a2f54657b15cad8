namespace Quadrun.Runtime.Interface;

/// <summary>
/// Listeners called in the order they were added. A copied control gets its own list. A call goes to
/// the listeners there were when it began; that list is kept until the listeners change, so calling
/// an event every frame allocates nothing.
/// </summary>
public sealed class UiEvent : ICopiedWithObject
{
    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;
    object ICopiedWithObject.CopyForClone() { var e = new UiEvent(); e._listeners.AddRange(_listeners); return e; }
    public void AddListener(Action a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action a) { if (_listeners.Remove(a)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        var snapshot = _snapshot ??= _listeners.ToArray();
        foreach (var l in snapshot) l();
    }
}

/// <summary>Listeners with an argument, called like <see cref="UiEvent"/>'s.</summary>
public sealed class UiEvent<T> : ICopiedWithObject
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _snapshot;
    object ICopiedWithObject.CopyForClone() { var e = new UiEvent<T>(); e._listeners.AddRange(_listeners); return e; }
    public void AddListener(Action<T> a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action<T> a) { if (_listeners.Remove(a)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        var snapshot = _snapshot ??= _listeners.ToArray();
        foreach (var l in snapshot) l(value);
    }
}
