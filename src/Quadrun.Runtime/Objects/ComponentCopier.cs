using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Quadrun.Runtime.Objects;

/// <summary>
/// Makes and fills copies of one component type. The constructor call and the field copy are compiled
/// once per type, so a copy reads and writes fields directly: no reflection and no boxing per field.
/// Value fields are copied as they are; reference fields go through <see cref="Redirect{T}"/>, which
/// points them at the copies inside the copied hierarchy and copies lists and arrays.
/// A plain record is copied by value: a class marked <see cref="PlainRecordAttribute"/> (the mark is the
/// whole rule, so a type is never taken for a record by its shape) gets a field-for-field copy per
/// component copy, its own reference fields redirected the same way, recursively. Everything else that is
/// not in the copied hierarchy (materials, meshes, clips, objects outside it) is kept as it is.
/// A record met twice in one copy becomes one copy, so shared records stay shared within the copy.
/// </summary>
internal sealed class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, ComponentCopier> ByType = new();
    private static readonly ConcurrentDictionary<Type, Func<object, Dictionary<object, object>, object>> ListCopiers = new();
    private static readonly MethodInfo RedirectMethod = typeof(ComponentCopier).GetMethod(nameof(Redirect), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyListMethod = typeof(ComponentCopier).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ShallowCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly ConcurrentDictionary<Type, Func<object, Dictionary<object, object>, object>?> RecordCopiers = new();

    private readonly Func<Component> _create;
    private readonly Action<Component, Component, Dictionary<object, object>> _copy;

    private ComponentCopier(Type type)
    {
        _create = BuildFactory(type);
        _copy = BuildCopy(type);
    }

    public static ComponentCopier For(Type type) => ByType.GetOrAdd(type, static t => new ComponentCopier(t));

    /// <summary>A new component of the type, its constructor run.</summary>
    public Component Create() => _create();

    /// <summary>Copies every field the type declares below <see cref="Component"/> from one instance to another.</summary>
    public void CopyFields(Component from, Component to, Dictionary<object, object> map) => _copy(from, to, map);

    private static Func<Component> BuildFactory(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} cannot be copied: it has no constructor without parameters.");
        var dm = new DynamicMethod("New_" + type.Name, typeof(Component), Type.EmptyTypes, typeof(ComponentCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<Component>>();
    }

    private static Action<Component, Component, Dictionary<object, object>> BuildCopy(Type type)
    {
        var dm = new DynamicMethod("Copy_" + type.Name, null, new[] { typeof(Component), typeof(Component), typeof(Dictionary<object, object>) },
            typeof(ComponentCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, dst);
        for (var x = type; x is not null && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
                if (!f.FieldType.IsValueType)
                {
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, RedirectMethod.MakeGenericMethod(f.FieldType));
                }
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<Component, Component, Dictionary<object, object>>>();
    }

    private static T? Redirect<T>(T? value, Dictionary<object, object> map) where T : class
        => value is null ? null : (T)RedirectObject(value, map);

    private static object RedirectObject(object value, Dictionary<object, object> map)
    {
        if (value is string || value is Delegate) return value;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            // Arrays of references are covariant with object[], so their elements can be redirected in place.
            if (copy is object?[] refs)
                for (int i = 0; i < refs.Length; i++)
                    if (refs[i] is { } item) refs[i] = RedirectObject(item, map);
            return copy;
        }
        if (value is ICopiedWithObject own) return own.CopyForClone();
        var type = value.GetType();
        if (RecordCopiers.GetOrAdd(type, static t => t.IsDefined(typeof(PlainRecordAttribute), inherit: true) ? BuildRecordCopy(t) : null) is { } record)
            return record(value, map);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ListCopiers.GetOrAdd(type, static t =>
                CopyListMethod.MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<object, Dictionary<object, object>, object>>())(value, map);
        return value;
    }

    /// <summary>
    /// A compiled copy of one record type: a field-for-field clone, noted in the map before its fields are
    /// redirected (so a record reached again, even from inside itself, becomes the same copy), then every
    /// reference field put through <see cref="Redirect{T}"/>.
    /// </summary>
    private static Func<object, Dictionary<object, object>, object> BuildRecordCopy(Type type)
    {
        var dm = new DynamicMethod("CopyRecord_" + type.Name, typeof(object), new[] { typeof(object), typeof(Dictionary<object, object>) },
            typeof(ComponentCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, ShallowCloneMethod);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, dst);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, dst);
        il.Emit(OpCodes.Call, typeof(Dictionary<object, object>).GetMethod("set_Item")!);
        for (var x = type; x is not null && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Call, RedirectMethod.MakeGenericMethod(f.FieldType));
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ldloc, dst);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object, Dictionary<object, object>, object>>();
    }

    private static object CopyList<T>(object value, Dictionary<object, object> map)
    {
        var list = (List<T>)value;
        var copy = new List<T>(list.Count);
        if (typeof(T).IsValueType) { copy.AddRange(list); return copy; }
        foreach (var item in list) copy.Add(item is null ? item : (T)RedirectObject(item, map));
        return copy;
    }
}
