namespace Quadrun.Runtime.Interface;

/// <summary>Listeners called in the order they were added. A copied control gets its own list.</summary>
public sealed class UiEvent : ICopiedWithObject
{
    private readonly List<Action> _listeners = new();
    object ICopiedWithObject.CopyForClone() { var e = new UiEvent(); e._listeners.AddRange(_listeners); return e; }
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot) l();
    }
}

/// <summary>Listeners with an argument, called in the order they were added. A copied control gets its own list.</summary>
public sealed class UiEvent<T> : ICopiedWithObject
{
    private readonly List<Action<T>> _listeners = new();
    object ICopiedWithObject.CopyForClone() { var e = new UiEvent<T>(); e._listeners.AddRange(_listeners); return e; }
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot) l(value);
    }
}
