using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quadrun.Runtime.Objects;

/// <summary>
/// Deep copy of a scene object hierarchy. Every field of every component is copied; fields that point
/// into the copied hierarchy (objects, transforms, components) are redirected to the copies; lists and
/// arrays are copied element by element with the same redirection; plain records (<see cref="PlainRecordAttribute"/>)
/// are copied field by field, so a copy's moving parts drive its own transforms; other references are shared.
/// Templates are never run, so their run-time fields are still at their initial values when copied.
/// A copy made into a scene holds its engine's substitutes (<see cref="SceneManager.SubstituteInCopies"/>)
/// in place of what they stand for.
/// The per-type work is done by <see cref="ComponentCopier"/>s built once per component type.
/// A copy made into a scene is remembered; once that scene is gone, the next copy of the same template
/// takes its objects and components back (<see cref="CopyRecycler"/>) and fills them exactly as it
/// would fill new ones (into the lists and records it already owns), so a scene loaded again allocates
/// its pools only once.
/// </summary>
internal static class ObjectCloner
{
    // One copy at a time per thread reuses these; a copy made from inside a copy gets its own.
    [ThreadStatic] private static Dictionary<object, object>? s_map;
    [ThreadStatic] private static List<(Component From, Component To)>? s_components;
    [ThreadStatic] private static List<SceneObject>? s_objects;
    [ThreadStatic] private static bool s_busy;

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldStays, Vector3? pos, Quaternion? rot)
        => Clone(original, parent, worldStays, pos, rot, null, out _);

    /// <summary>Copies the hierarchy; <paramref name="copyOfWanted"/> is the copy of <paramref name="wanted"/>.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldStays, Vector3? pos, Quaternion? rot,
        Component? wanted, out Component? copyOfWanted)
    {
        bool pooled = !s_busy;
        var map = pooled ? s_map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance) : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = pooled ? s_components ??= new List<(Component, Component)>() : new List<(Component, Component)>();
        var objects = pooled ? s_objects ??= new List<SceneObject>() : new List<SceneObject>();
        s_busy = true;
        try
        {
            var scene = parent?.Owner.Scene ?? Engine.Current?.Scenes.SceneForNewObjects;
            if (scene is not null)
                foreach (var (from, to) in scene.Engine.Scenes.Substitutes) map[from] = to;
            var recycler = scene?.Engine.Scenes.Recycler;
            var record = recycler?.Take(original);
            if (record is not null && !SameShape(original, record))
            {
                // A copy of another template of the family, shaped otherwise: it waits for one of its shape.
                if (!ReferenceEquals(record.Template, original)) recycler!.PutBack(record);
                record = null;
            }
            if (record is not null) record.Template = original;
            SceneObject copy;
            bool reviving = record is not null;
            if (reviving)
            {
                int o = 0, c = 0;
                copy = ReviveTree(original, scene, record!, ref o, ref c, map, components);
            }
            else
            {
                copy = CopyTree(original, scene, map, components, objects, scene is null ? null : recycler);
                if (scene is not null) record = Record(original, objects, components);
            }
            if (record is not null) scene!.RememberCopy(record);
            copy.Name = CloneName(original);
            foreach (var (from, to) in components)
            {
                ComponentCopier.For(from.GetType()).CopyFields(from, to, map, reuse: reviving);
                if (from is ICloneAware aware) aware.AfterCloned(to, map);
            }
            copyOfWanted = wanted is not null && map.TryGetValue(wanted, out var w) ? (Component)w : null;

            if (parent is not null) copy.Transform.SetParent(parent, worldStays);
            if (pos is not null) copy.Transform.Position = pos.Value;
            if (rot is not null) copy.Transform.Rotation = rot.Value;
            if (copy.IsLive && copy.ActiveInHierarchy) copy.Activate();
            return copy;
        }
        finally
        {
            if (pooled)
            {
                map.Clear();
                components.Clear();
                objects.Clear();
                s_busy = false;
            }
        }
    }

    // The copies' name, made once per template name: a copy made in play (an explosion) makes no string.
    private static readonly ConditionalWeakTable<string, string> CloneNames = new();

    private static string CloneName(SceneObject original)
    {
        string name = original.Name;
        if (CloneNames.TryGetValue(name, out var made)) return made;
        made = name + "(Clone)";
        CloneNames.AddOrUpdate(name, made);
        return made;
    }

    /// <param name="parts">Where single parts made ahead are taken from (a copy into a scene), or null.</param>
    private static SceneObject CopyTree(SceneObject src, Scene? scene, Dictionary<object, object> map, List<(Component, Component)> components,
        List<SceneObject> objects, CopyRecycler? parts = null)
    {
        var dst = parts is null ? null : TakePart(src, scene, parts, map, components, objects);
        Transform t;
        if (dst is not null) t = dst.Transform;
        else
        {
            dst = SceneObject.NewForClone(src.Name, scene);
            objects.Add(dst);
            t = TakeLooks(src, dst, map);
            var list = src.ComponentList;
            dst.ComponentList.EnsureCapacity(list.Count);
            foreach (var c in list)
            {
                var cc = ComponentCopier.For(c.GetType()).Create();
                cc.Enabled = c.Enabled;
                cc.Attach(dst);
                dst.ComponentList.Add(cc);
                map[c] = cc;
                components.Add((c, cc));
            }
        }
        t.ReserveChildren(src.Transform.ChildList.Count);
        foreach (var child in src.Transform.ChildList)
        {
            var cc = CopyTree(child.Owner, null, map, components, objects, parts);
            cc.Transform.SetParent(t, keepWorld: false);
            cc.MoveToScene(scene);
        }
        return dst;
    }

    /// <summary>
    /// A part made ahead (<see cref="CopyRecycler.KeepPart"/>) in place of a new object for <paramref name="src"/> (its
    /// children are copied after), when that has one component or none and a part of its kind is kept; otherwise null.
    /// </summary>
    private static SceneObject? TakePart(SceneObject src, Scene? scene, CopyRecycler parts, Dictionary<object, object> map,
        List<(Component, Component)> components, List<SceneObject> objects)
    {
        if (src.ComponentList.Count > 1) return null;
        var from = src.ComponentList.Count == 1 ? src.ComponentList[0] : null;
        if (parts.TakePart(CopyRecycler.PartKind(from)) is not { } kept) return null;
        var dst = kept.Objects[0];
        dst.ReviveForClone(src.Name, scene);
        objects.Add(dst);
        TakeLooks(src, dst, map);
        if (from is null) return dst;
        var cc = kept.Components[0];
        cc.ReviveForClone(from.Enabled);
        cc.Attach(dst);
        dst.ComponentList.Add(cc);
        map[from] = cc;
        components.Add((from, cc));
        return dst;
    }

    /// <summary>Gives a fresh or revived copy its template's tag, layer, activity and local placement, and maps the two.</summary>
    private static Transform TakeLooks(SceneObject src, SceneObject dst, Dictionary<object, object> map)
    {
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSilently(src.ActiveSelf);
        var t = dst.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = t;
        return t;
    }

    /// <summary>
    /// The objects and components of a copy of <paramref name="template"/>, made now and left as a copy
    /// whose scene has gone leaves them: in no scene, destroyed, no life call run. Their fields are copied
    /// once, so the lists and records they own are there to be filled again. Taken back by the template's
    /// next copy, they are filled and started as a new copy would be.
    /// </summary>
    public static CopyRecord MakeAhead(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component, Component)>();
        var objects = new List<SceneObject>();
        var root = CopyTree(template, null, map, components, objects);
        foreach (var (from, to) in components) ComponentCopier.For(from.GetType()).CopyFields(from, to, map, reuse: false);
        root.DestroyObject();
        return Record(template, objects, components);
    }

    private static CopyRecord Record(SceneObject template, List<SceneObject> objects, List<(Component From, Component To)> components)
    {
        var made = new Component[components.Count];
        for (int i = 0; i < made.Length; i++) made[i] = components[i].To;
        return new CopyRecord(template, objects.ToArray(), made);
    }

    /// <summary>True when the kept copy is whole (every part destroyed, none taken back) and matches the template part for part.</summary>
    private static bool SameShape(SceneObject template, CopyRecord r)
    {
        int o = 0, c = 0;
        return SameShape(template, r, ref o, ref c) && o == r.Objects.Length && c == r.Components.Length;
    }

    private static bool SameShape(SceneObject src, CopyRecord r, ref int o, ref int c)
    {
        if (o >= r.Objects.Length || !r.Objects[o++].IsDestroyed) return false;
        var list = src.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (c >= r.Components.Length) return false;
            var kept = r.Components[c++];
            if (!kept.IsDestroyed || kept.GetType() != list[i].GetType()) return false;
        }
        var children = src.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!SameShape(children[i].Owner, r, ref o, ref c)) return false;
        return true;
    }

    /// <summary>What <see cref="CopyTree"/> does, into the kept objects and components instead of new ones.</summary>
    private static SceneObject ReviveTree(SceneObject src, Scene? scene, CopyRecord r, ref int o, ref int c,
        Dictionary<object, object> map, List<(Component, Component)> components)
    {
        var dst = r.Objects[o++];
        dst.ReviveForClone(src.Name, scene);
        var t = TakeLooks(src, dst, map);
        var list = src.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var from = list[i];
            var cc = r.Components[c++];
            cc.ReviveForClone(from.Enabled);
            cc.Attach(dst);
            dst.ComponentList.Add(cc);
            map[from] = cc;
            components.Add((from, cc));
        }
        var children = src.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var cc = ReviveTree(children[i].Owner, null, r, ref o, ref c, map, components);
            cc.Transform.SetParent(t, keepWorld: false);
            cc.MoveToScene(scene);
        }
        return dst;
    }
}

/// <summary>A value a component owns outright (an event's listener list): each copy of the component gets its own copy.</summary>
public interface ICopiedWithObject
{
    object CopyForClone();

    /// <summary>
    /// The copy for a component copy whose originals map to their copies in <paramref name="originalToCopy"/>;
    /// <paramref name="kept"/> is the value a copy taken back already owns, to be filled again (or null).
    /// </summary>
    object CopyForClone(object? kept, IReadOnlyDictionary<object, object> originalToCopy) => CopyForClone();
}

/// <summary>Lets a component fix up what the generic copy cannot (for example delegates bound to copied objects).</summary>
public interface ICloneAware
{
    void AfterCloned(Component copy, IReadOnlyDictionary<object, object> originalToCopy);
}
