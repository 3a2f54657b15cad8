using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quadrun.Runtime;

/// <summary>
/// Deep copy of a scene object hierarchy. Every field of every component is copied; fields that point
/// into the copied hierarchy (objects, transforms, components) are redirected to the copies; lists and
/// arrays are copied element by element with the same redirection; other references are shared.
/// Templates are never run, so their run-time fields are still at their initial values when copied.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldStays, Vector3? pos, Quaternion? rot)
        => Clone(original, parent, worldStays, pos, rot, out _);

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldStays, Vector3? pos, Quaternion? rot,
        out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scene = parent?.Owner.Scene ?? Engine.Current?.Scenes.SceneForNewObjects;
        var copy = CopyTree(original, scene, map);
        copy.Name = original.Name + "(Clone)";
        foreach (var pair in map)
            if (pair.Key is Component src) CopyFields(src, (Component)pair.Value, map);

        if (parent is not null) copy.Transform.SetParent(parent, worldStays);
        if (pos is not null) copy.Transform.Position = pos.Value;
        if (rot is not null) copy.Transform.Rotation = rot.Value;
        if (copy.IsLive && copy.ActiveInHierarchy) copy.Activate();
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Scene? scene, Dictionary<object, object> map)
    {
        var dst = SceneObject.NewForClone(src.Name, scene);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSilently(src.ActiveSelf);
        var t = dst.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = t;
        foreach (var c in src.ComponentList)
        {
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Enabled = c.Enabled;
            cc.Attach(dst);
            dst.ComponentList.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.ChildList)
        {
            var cc = CopyTree(child.Owner, null, map);
            cc.Transform.SetParent(t, keepWorld: false);
            cc.MoveToScene(scene);
        }
        return dst;
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        return list.ToArray();
    });

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, Redirect(value, map, f.FieldType));
        }
        if (src is ICloneAware aware) aware.AfterCloned((Component)dst, map);
    }

    private static object? Redirect(object? value, Dictionary<object, object> map, Type declared)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        if (value is Array arr && value.GetType().GetElementType() is { } et && !et.IsPrimitive)
        {
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Redirect(arr.GetValue(i), map, et), i);
            return copy;
        }
        if (value is Array primitiveArray) return primitiveArray.Clone();
        if (value is ICopiedWithObject own) return own.CopyForClone();
        var vt = value.GetType();
        if (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(vt)!;
            var et2 = vt.GetGenericArguments()[0];
            foreach (var item in (IList)value) list.Add(Redirect(item, map, et2));
            return list;
        }
        return value;
    }
}

/// <summary>A value a component owns outright (an event's listener list): each copy of the component gets its own copy.</summary>
public interface ICopiedWithObject
{
    object CopyForClone();
}

/// <summary>Lets a component fix up what the generic copy cannot (for example delegates bound to copied objects).</summary>
public interface ICloneAware
{
    void AfterCloned(Component copy, IReadOnlyDictionary<object, object> originalToCopy);
}
