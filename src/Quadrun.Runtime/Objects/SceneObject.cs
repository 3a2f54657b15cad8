using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quadrun.Runtime.Objects;

/// <summary>
/// A node of a scene: name, tag, active flag, a transform and components. Objects made while a scene
/// is being built get their life calls when the scene goes live; objects made in a live scene get
/// them at once. An object made with <see cref="CreateTemplate"/> belongs to no scene and never runs:
/// it is a template to copy with <see cref="Instantiate(SceneObject, Transform?, bool)"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    // Changed in place: never copied out to be changed.
    internal ComponentArray ComponentList;

    /// <summary>
    /// Changes whenever an object is made, shown, hidden, re-parented or destroyed, or a component is
    /// added or removed: caches of scene walks (interface layout, text passes) compare it.
    /// </summary>
    public static int HierarchyVersion { get => _hierarchyVersion; internal set => _hierarchyVersion = value; }
    [ThreadStatic] private static int _hierarchyVersion;

    /// <summary>
    /// Like <see cref="HierarchyVersion"/>, but showing and hiding objects leave it alone: caches of
    /// walks that include inactive objects compare this one.
    /// </summary>
    public static int StructureVersion { get => _structureVersion; internal set => _structureVersion = value; }
    [ThreadStatic] private static int _structureVersion;

    /// <summary>
    /// Changes whenever an object is made or destroyed or moves to another scene, or a component is
    /// added or removed, but not when an object only moves under another parent of its scene: caches of
    /// which components a scene holds (not where they sit) compare this one.
    /// </summary>
    public static int MembershipVersion { get => _membershipVersion; internal set => _membershipVersion = value; }
    [ThreadStatic] private static int _membershipVersion;

    internal static void StructureChanged()
    {
        _hierarchyVersion++;
        _structureVersion++;
        _membershipVersion++;
    }

    /// <summary>An object moved under another parent of the same scene.</summary>
    internal static void ParentChanged()
    {
        _hierarchyVersion++;
        _structureVersion++;
    }

    /// <summary>Creates an object at the root of the engine's current scene.</summary>
    public SceneObject(string name = "Object") : this(name, Engine.Current?.Scenes.SceneForNewObjects) { }

    /// <summary>Creates an object as a child of <paramref name="parent"/>, at its local origin.</summary>
    public SceneObject(string name, Transform parent) : this(name, parent.Owner.Scene)
    {
        Transform.SetParent(parent, keepWorld: false);
    }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        StructureChanged();
        Transform = new Transform(this);
        Scene = scene;
        _engine = scene?.Engine;
        scene?.AddRoot(this);
    }

    /// <summary>An object outside every scene: never updated, only copied.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, (Scene?)null);

    public Transform Transform { get; }

    private string _name = "";

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Scene? Scene { get; private set; }

    // The scene's engine, kept beside the scene: every clock and input read of every component goes through it.
    private Engine? _engine;
    public Engine? Engine => _engine;
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Own flag and every ancestor's flag.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Owner.ActiveSelf) return false;
            return true;
        }
    }

    /// <summary>The components in order, as a view made at each call (frame code reads <see cref="ComponentCount"/> and <see cref="ComponentAt"/>).</summary>
    public IReadOnlyList<Component> Components => new ComponentsView(this);

    public int ComponentCount => ComponentList.Count;

    public Component ComponentAt(int index) => ComponentList[index];

    private sealed class ComponentsView(SceneObject owner) : IReadOnlyList<Component>
    {
        public Component this[int index] => owner.ComponentList[index];
        public int Count => owner.ComponentList.Count;

        public IEnumerator<Component> GetEnumerator()
        {
            for (int i = 0; i < owner.ComponentList.Count; i++) yield return owner.ComponentList[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    internal bool IsLive => Scene is { IsLive: true } && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed) return;
        Engine?.Trace?.ObjectShown(this, value);
        bool wasActive = ActiveInHierarchy;
        ActiveSelf = value;
        HierarchyVersion++;
        OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive || !IsLive) return;
        if (now) Activate(); else Deactivate();
    }

    /// <summary>Runs create and enable calls for this subtree (scene going live or object activated).</summary>
    internal void Activate()
    {
        if (!ActiveSelf || IsDestroyed) return;
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (!ReferenceEquals(c.Owner, this) || !ActiveInHierarchy) continue;
            c.RunCreateAndEnable();
        }
        if (!ActiveInHierarchy) return;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Owner.Activate();
            if (!ActiveInHierarchy) return;
        }
    }

    /// <summary>Runs disable calls and ends routines for this subtree.</summary>
    internal void Deactivate()
    {
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            c.RunDisable();
            c.StopAllRoutines();
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Owner.ActiveSelf) children[i].Owner.Deactivate();
    }

    internal void MoveToScene(Scene? scene)
    {
        _membershipVersion++;
        Scene = scene;
        _engine = scene?.Engine;
        foreach (var c in Transform.ChildList) c.Owner.MoveToScene(scene);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component instance built by the caller (configure it before or after).</summary>
    public Component AddComponent(Component component)
    {
        if (component.Owner is not null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        ComponentList.Add(component);
        StructureChanged();
        if (IsLive && ActiveInHierarchy) component.RunCreateAndEnable();
        return component;
    }

    // Inlined into callers that name the type: there the sealed test is a constant and the type test a compare.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        var items = ComponentList.AsSpan();
        // Looked up every frame by poses and volumes: a component of a sealed type is told by its exact
        // type alone, where the general type test is a helper call for each component passed over.
        if (SealedType<T>.Is)
        {
            for (int i = 0; i < items.Length; i++)
                if (items[i].GetType() == typeof(T)) return Unsafe.As<T>(items[i]);
            return null;
        }
        for (int i = 0; i < items.Length; i++)
            if (items[i] is T t) return t;
        return null;
    }

    private static class SealedType<T>
    {
        public static readonly bool Is = typeof(T).IsSealed;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (type.IsInstanceOfType(ComponentList[i])) return ComponentList[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList) if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            if (!includeInactive && !child.Owner.ActiveSelf) continue;
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveSelf) return;
        foreach (var c in ComponentList) if (c is T t) into.Add(t);
        foreach (var child in Transform.ChildList) child.Owner.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- destruction ----

    /// <summary>
    /// Destroys a scene object (with its children and components) or a single component, at once:
    /// disable and destroy calls run, and from then on it compares equal to null.
    /// </summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        switch (target)
        {
            case SceneObject o: o.DestroyObject(); break;
            case Component c: c.DestroyComponent(); break;
        }
    }

    /// <summary>
    /// Destroys <paramref name="target"/> after <paramref name="delay"/> scaled seconds, whatever
    /// happens meanwhile to the object that asked for it.
    /// </summary>
    public static void Destroy(EngineObject? target, float delay)
    {
        if (target is null || target.IsDestroyed) return;
        var engine = (target as SceneObject)?.Engine ?? (target as Component)?.Owner?.Engine ?? Engine.Current;
        if (engine is null || delay <= 0f) { Destroy(target); return; }
        engine.DelayedCalls.ScheduleDestroy(target, delay);
    }

    internal void DestroyObject()
    {
        if (IsDestroyed) return;
        StructureChanged();
        bool live = IsLive;
        // Children first, so that parents still exist while children clean up.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).Owner.DestroyObject();
        for (int i = ComponentList.Count - 1; i >= 0; i--)
            ComponentList[i].DestroyComponent(live, detach: false);
        ComponentList.Clear();
        IsDestroyed = true;
        if (Transform.Parent is not null) Transform.Parent.DetachChildForDestroy(Transform);
        else Scene?.RemoveRoot(this);
    }

    // ---- copies ----

    /// <summary>
    /// Copies <paramref name="original"/> with its children and components. References inside the copied
    /// hierarchy point to the copies; lists and arrays are copied; everything else is shared.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(original, parent, worldPositionStays, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => ObjectCloner.Clone(original, parent, false, position, rotation);

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ObjectCloner.Clone(original.Owner, parent, false, null, null, original, out var copy);
        return (T)copy!;
    }

    internal static SceneObject NewForClone(string name, Scene? scene) => new(name, scene);

    /// <summary>
    /// Makes copies of <paramref name="template"/> ahead, up to <paramref name="count"/> kept for the running
    /// game (inert: in no scene, nothing run), so that as many copies made later, in play, fill these
    /// instead of making objects (a game's first explosion, at its first game over). Where copies are not
    /// reused (<see cref="EngineOptions.ReuseCopies"/> off), and outside a game, it does nothing.
    /// </summary>
    public static void MakeCopiesAhead(SceneObject template, int count)
    {
        var recycler = Engine.Current?.Scenes.Recycler;
        if (recycler is null || !recycler.Enabled) return;
        for (int kept = recycler.Kept(template); kept < count; kept++) recycler.Keep(ObjectCloner.MakeAhead(template));
    }

    /// <summary>
    /// Makes parts ahead for the running game, up to <paramref name="count"/> kept: copies of <paramref name="part"/>,
    /// an object with one component or none and no children, inert as <see cref="MakeCopiesAhead"/> leaves them.
    /// Any copy made later into a scene takes one for each of its objects of that kind (one component of that
    /// type, or none: a set's box, a group of boxes) instead of making a new object, fills it as a new one would
    /// be and copies that object's children into it. Where copies are not reused, outside a game, or for any
    /// other object, it does nothing.
    /// </summary>
    public static void MakePartsAhead(SceneObject part, int count)
    {
        var recycler = Engine.Current?.Scenes.Recycler;
        if (recycler is null || !recycler.Enabled || part.ComponentList.Count > 1 || part.Transform.ChildList.Count != 0) return;
        var type = CopyRecycler.PartKind(part.ComponentList.Count == 1 ? part.ComponentList[0] : null);
        for (int kept = recycler.PartsKept(type); kept < count; kept++) recycler.KeepPart(ObjectCloner.MakeAhead(part));
    }

    /// <summary>
    /// Puts <paramref name="template"/> in <paramref name="family"/>: templates built alike (one builder's
    /// variants) whose copies may stand for each other's. A copy kept of one (made ahead, or left by a scene
    /// gone) goes back into use as a copy of another of the family when the two have the same shape, part
    /// for part, and comes back as a new copy of that one would; otherwise it waits for one of its shape.
    /// </summary>
    public static void CopiesAlike(SceneObject template, object family) => CopyRecycler.Join(template, family);

    /// <summary>
    /// What <paramref name="part"/>, an object, transform or component of <paramref name="original"/>'s
    /// hierarchy, is in <paramref name="copy"/>, a copy of it made by <see cref="Instantiate(SceneObject, Transform?, bool)"/>
    /// (the same shape, part for part); null when the part is not in the original.
    /// </summary>
    public static T? PartOfCopy<T>(T part, SceneObject original, SceneObject copy) where T : class
    {
        var owner = part switch
        {
            SceneObject o => o,
            Transform t => t.Owner,
            Component c => c.Owner,
            _ => null,
        };
        if (owner is null || FindCounterpart(original, copy, owner) is not { } found) return null;
        if (part is SceneObject) return found as T;
        if (part is Transform) return found.Transform as T;
        int index = owner.ComponentList.IndexOf((Component)(object)part);
        return index >= 0 && index < found.ComponentList.Count ? found.ComponentList[index] as T : null;
    }

    private static SceneObject? FindCounterpart(SceneObject original, SceneObject copy, SceneObject wanted)
    {
        if (ReferenceEquals(original, wanted)) return copy;
        var from = original.Transform.ChildList;
        var to = copy.Transform.ChildList;
        for (int i = 0; i < from.Count && i < to.Count; i++)
            if (FindCounterpart(from[i].Owner, to[i].Owner, wanted) is { } found) return found;
        return null;
    }

    /// <summary>A destroyed object taken back as part of a new copy: as the constructor leaves a new one, its transform reset and its components gone.</summary>
    internal void ReviveForClone(string name, Scene? scene)
    {
        Name = name;
        IsDestroyed = false;
        StructureChanged();
        Tag = "Untagged";
        Layer = 0;
        ActiveSelf = true;
        ComponentList.Clear();
        Transform.ResetForReuse();
        Scene = scene;
        _engine = scene?.Engine;
        scene?.AddRoot(this);
    }

    internal void SetActiveSilently(bool active) => ActiveSelf = active;
}
