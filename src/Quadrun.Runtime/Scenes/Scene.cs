namespace Quadrun.Runtime.Scenes;

/// <summary>A loaded scene: its root objects. Objects live until the scene is replaced.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    // The copies of templates made into this scene, handed to the recycler when the scene goes.
    private List<CopyRecord>? _copies;

    /// <summary>Most copies a scene remembers for reuse (a scene that copies without end keeps the first ones).</summary>
    internal const int MaxCopiesKept = 4096;

    internal Scene(string name, Engine engine)
    {
        Name = name;
        Engine = engine;
    }

    public string Name { get; }
    public Engine Engine { get; }

    /// <summary>True once the scene has been built and its objects got their first life calls.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>First object with that name (active ones only unless asked), depth first.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var r in _roots)
        {
            var found = FindIn(r, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name, bool includeInactive)
    {
        if (!includeInactive && !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.ChildList)
        {
            var f = FindIn(c.Owner, name, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every object of the scene, depth first, optionally only those active in the hierarchy.</summary>
    public List<SceneObject> AllObjects(bool activeOnly)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots) Collect(r, list, activeOnly);
        return list;
    }

    private static void Collect(SceneObject o, List<SceneObject> into, bool activeOnly)
    {
        if (activeOnly && !o.ActiveSelf) return;
        into.Add(o);
        foreach (var c in o.Transform.ChildList) Collect(c.Owner, into, activeOnly);
    }

    public void FindComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var r in _roots) r.CollectInChildren(into, includeInactive);
        if (!includeInactive)
        {
            // Only enabled components count as active.
            for (int i = into.Count - 1; i >= 0; i--)
                if (into[i] is Component c && !c.Enabled) into.RemoveAt(i);
        }
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> in the order <see cref="FindComponents{T}"/>
    /// lists them, and whether there is more than one: a look-up that fills no list.
    /// </summary>
    public T? FirstComponent<T>(bool includeInactive, out bool more) where T : class
    {
        T? first = null;
        more = false;
        foreach (var r in _roots)
            if (First(r, includeInactive, ref first)) { more = true; break; }
        return first;
    }

    // Walks like SceneObject.CollectInChildren; true once a second match is found.
    private static bool First<T>(SceneObject o, bool includeInactive, ref T? first) where T : class
    {
        if (!includeInactive && !o.ActiveSelf) return false;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T t) continue;
            if (!includeInactive && t is Component { Enabled: false }) continue;
            if (first is not null) return true;
            first = t;
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (First(children[i].Owner, includeInactive, ref first)) return true;
        return false;
    }

    internal void RememberCopy(CopyRecord copy)
    {
        _copies ??= new List<CopyRecord>();
        if (_copies.Count < MaxCopiesKept) _copies.Add(copy);
    }

    internal List<CopyRecord>? Copies => _copies;

    internal void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--) _roots[i].DestroyObject();
        _roots.Clear();
        IsLive = false;
    }
}
