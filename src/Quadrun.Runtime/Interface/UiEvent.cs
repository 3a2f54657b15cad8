namespace Quadrun.Runtime.Interface;

/// <summary>
/// Listeners called in the order they were added. A copied control gets its own list, in which a
/// listener that is a method of an object copied with it calls that object's copy. A call goes to
/// the listeners there were when it began; that list is kept until the listeners change, so calling
/// an event every frame allocates nothing. The list is made when the listeners change (as the scene is
/// built or copied), so a control's first press in play makes nothing either.
/// </summary>
public sealed class UiEvent : ICopiedWithObject
{
    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;
    object ICopiedWithObject.CopyForClone() { var e = new UiEvent(); e._listeners.AddRange(_listeners); e.Changed(); return e; }

    object ICopiedWithObject.CopyForClone(object? kept, IReadOnlyDictionary<object, object> originalToCopy)
    {
        var e = kept as UiEvent ?? new UiEvent();
        if (CopiedListeners.Fill(_listeners, e._listeners, originalToCopy) || e._snapshot is null) e.Changed();
        return e;
    }
    public void AddListener(Action a) { _listeners.Add(a); Changed(); }
    public void RemoveListener(Action a) { if (_listeners.Remove(a)) Changed(); }
    public void RemoveAllListeners() { _listeners.Clear(); Changed(); }
    private void Changed() => _snapshot = _listeners.Count == 0 ? Array.Empty<Action>() : _listeners.ToArray();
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
    object ICopiedWithObject.CopyForClone() { var e = new UiEvent<T>(); e._listeners.AddRange(_listeners); e.Changed(); return e; }

    object ICopiedWithObject.CopyForClone(object? kept, IReadOnlyDictionary<object, object> originalToCopy)
    {
        var e = kept as UiEvent<T> ?? new UiEvent<T>();
        if (CopiedListeners.Fill(_listeners, e._listeners, originalToCopy) || e._snapshot is null) e.Changed();
        return e;
    }
    public void AddListener(Action<T> a) { _listeners.Add(a); Changed(); }
    public void RemoveListener(Action<T> a) { if (_listeners.Remove(a)) Changed(); }
    public void RemoveAllListeners() { _listeners.Clear(); Changed(); }
    private void Changed() => _snapshot = _listeners.Count == 0 ? Array.Empty<Action<T>>() : _listeners.ToArray();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        var snapshot = _snapshot ??= _listeners.ToArray();
        foreach (var l in snapshot) l(value);
    }
}

/// <summary>The listener lists of copied events.</summary>
internal static class CopiedListeners
{
    /// <summary>
    /// Makes <paramref name="into"/> the copy of <paramref name="from"/>: a method of a copied object is
    /// bound to the object's copy, anything else is shared. A listener <paramref name="into"/> already holds
    /// for the same call is kept. True when the list changed.
    /// </summary>
    public static bool Fill<TDelegate>(List<TDelegate> from, List<TDelegate> into, IReadOnlyDictionary<object, object> originalToCopy) where TDelegate : Delegate
    {
        bool changed = into.Count != from.Count;
        for (int i = 0; i < from.Count; i++)
        {
            var old = i < into.Count ? into[i] : null;
            var copy = Retarget(from[i], old, originalToCopy);
            if (ReferenceEquals(copy, old)) continue;
            changed = true;
            if (old is not null) into[i] = copy; else into.Add(copy);
        }
        if (into.Count > from.Count) into.RemoveRange(from.Count, into.Count - from.Count);
        return changed;
    }

    private static TDelegate Retarget<TDelegate>(TDelegate listener, TDelegate? old, IReadOnlyDictionary<object, object> originalToCopy) where TDelegate : Delegate
    {
        if (!listener.HasSingleTarget || listener.Target is not { } target || !originalToCopy.TryGetValue(target, out var copy)) return listener;
        if (old is not null && ReferenceEquals(old.Target, copy) && old.Method == listener.Method) return old;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), copy, listener.Method);
    }
}
