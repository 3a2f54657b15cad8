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
/// A copy taken back from a scene gone (<see cref="CopyRecycler"/>) is filled into the lists and records
/// it already owns, so loading a scene again makes them only once; each is used for one value at most.
/// </summary>
internal sealed class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, ComponentCopier> ByType = new();
    private static readonly ConcurrentDictionary<Type, Func<object, object?, Dictionary<object, object>, object>> ListCopiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object, object?, Dictionary<object, object>, object>> DictionaryCopiers = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>?> RecordFillers = new();
    private static readonly MethodInfo RedirectMethod = typeof(ComponentCopier).GetMethod(nameof(Redirect), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyListMethod = typeof(ComponentCopier).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyDictionaryMethod = typeof(ComponentCopier).GetMethod(nameof(CopyDictionary), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ShallowCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly Func<object, object> ShallowClone = BuildShallowClone();
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Overwriters = new();

    private readonly Func<Component> _create;
    private readonly Action<Component, Component, Dictionary<object, object>, bool> _copy;

    private ComponentCopier(Type type)
    {
        _create = BuildFactory(type);
        _copy = BuildCopy(type);
    }

    public static ComponentCopier For(Type type) => ByType.GetOrAdd(type, static t => new ComponentCopier(t));

    /// <summary>Whether the copier of <paramref name="type"/> is made already.</summary>
    public static bool Exists(Type type) => ByType.ContainsKey(type);

    /// <summary>Builds the copier of <paramref name="type"/> and compiles its two methods now, on any thread (one made twice at once is kept once).</summary>
    public static void Prepare(Type type)
    {
        var copier = For(type);
        System.Runtime.CompilerServices.RuntimeHelpers.PrepareDelegate(copier._create);
        System.Runtime.CompilerServices.RuntimeHelpers.PrepareDelegate(copier._copy);
    }

    /// <summary>A new component of the type, its constructor run.</summary>
    public Component Create() => _create();

    /// <summary>
    /// Copies every field the type declares below <see cref="Component"/> from one instance to another.
    /// <paramref name="reuse"/>: <paramref name="to"/> is a copy taken back, whose lists and records may be filled again.
    /// </summary>
    public void CopyFields(Component from, Component to, Dictionary<object, object> map, bool reuse) => _copy(from, to, map, reuse);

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

    /// <summary>
    /// Writes every instance field of <paramref name="from"/> over those of <paramref name="to"/>, an object
    /// of the same type: what <c>MemberwiseClone</c> would make, into an object kept for it (compiled once per type).
    /// </summary>
    public static void Overwrite(object from, object to) => Overwriters.GetOrAdd(from.GetType(), static t => BuildOverwrite(t))(from, to);

    private static Action<object, object> BuildOverwrite(Type type)
    {
        var dm = new DynamicMethod("Overwrite_" + type.Name, null, new[] { typeof(object), typeof(object) }, typeof(ComponentCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, dst);
        for (var x = type; x is not null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object>>();
    }

    private static Func<object, object> BuildShallowClone()
    {
        var dm = new DynamicMethod("ShallowClone", typeof(object), new[] { typeof(object) }, typeof(ComponentCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, ShallowCloneMethod);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object, object>>();
    }

    private static Action<Component, Component, Dictionary<object, object>, bool> BuildCopy(Type type)
    {
        var dm = new DynamicMethod("Copy_" + type.Name, null, new[] { typeof(Component), typeof(Component), typeof(Dictionary<object, object>), typeof(bool) },
            typeof(ComponentCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        EmitFieldCopies(il, type, stopAt: typeof(Component), (il, dst, f) =>
        {
            // What the copy holds now goes along as the value to fill again, when it is a copy taken back.
            var fresh = il.DefineLabel();
            var call = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Brfalse_S, fresh);
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Br_S, call);
            il.MarkLabel(fresh);
            il.Emit(OpCodes.Ldnull);
            il.MarkLabel(call);
        });
        return dm.CreateDelegate<Action<Component, Component, Dictionary<object, object>, bool>>();
    }

    /// <summary>
    /// A compiled fill of one record type: every field from the template's record into the copy's; a
    /// reference field with the copy's current value as the one to fill again (the copy's own when it was
    /// taken back, the template's own, and so never filled, when it was just cloned).
    /// </summary>
    private static Action<object, object, Dictionary<object, object>> BuildRecordFill(Type type)
    {
        var dm = new DynamicMethod("FillRecord_" + type.Name, null, new[] { typeof(object), typeof(object), typeof(Dictionary<object, object>) },
            typeof(ComponentCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        EmitFieldCopies(il, type, stopAt: typeof(object), (il, dst, f) =>
        {
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldfld, f);
        });
        return dm.CreateDelegate<Action<object, object, Dictionary<object, object>>>();
    }

    /// <summary>
    /// The body both compiled copies share: argument 0 is the source, argument 1 the destination and
    /// argument 2 the map; every instance field of <paramref name="type"/> and its bases below
    /// <paramref name="stopAt"/> is copied, a reference field through <see cref="Redirect{T}"/> with the
    /// value <paramref name="loadKept"/> pushes as the one to fill again.
    /// </summary>
    private static void EmitFieldCopies(ILGenerator il, Type type, Type stopAt, Action<ILGenerator, LocalBuilder, FieldInfo> loadKept)
    {
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, dst);
        for (var x = type; x is not null && x != stopAt && x != typeof(EngineObject); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
                if (!f.FieldType.IsValueType)
                {
                    loadKept(il, dst, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, RedirectMethod.MakeGenericMethod(f.FieldType));
                }
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
    }

    private static T? Redirect<T>(T? value, T? kept, Dictionary<object, object> map) where T : class
        => value is null ? null : (T)RedirectObject(value, kept, map);

    private static object RedirectObject(object value, object? kept, Dictionary<object, object> map)
    {
        if (value is string || value is Delegate) return value;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        if (value is Array array)
        {
            // An empty array holds nothing to change: every copy shares it.
            if (array.Length == 0) return value;
            // A copy taken back fills the array it owns when that has the same length, each element again
            // from the one it held; otherwise the array is copied.
            if (kept is Array mine && mine.Length == array.Length && Reusable(value, kept, value.GetType(), map))
            {
                if (mine is object?[] into)
                {
                    var from = (object?[])array;
                    for (int i = 0; i < from.Length; i++) into[i] = from[i] is { } item ? RedirectObject(item, into[i], map) : null;
                }
                else Array.Copy(array, mine, array.Length);
                return mine;
            }
            var copy = (Array)array.Clone();
            // Arrays of references are covariant with object[], so their elements can be redirected in place.
            if (copy is object?[] refs)
                for (int i = 0; i < refs.Length; i++)
                    if (refs[i] is { } item) refs[i] = RedirectObject(item, null, map);
            return copy;
        }
        var type = value.GetType();
        if (value is ICopiedWithObject own) return own.CopyForClone(Reusable(value, kept, type, map) ? kept : null, map);
        if (RecordFillers.GetOrAdd(type, static t => t.IsDefined(typeof(PlainRecordAttribute), inherit: true) ? BuildRecordFill(t) : null) is { } fill)
        {
            var record = Reusable(value, kept, type, map) ? kept! : ShallowClone(value);
            // Noted before its fields, so a record reached again, even from inside itself, is this copy.
            map[value] = record;
            fill(value, record, map);
            return record;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ListCopiers.GetOrAdd(type, static t =>
                CopyListMethod.MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<object, object?, Dictionary<object, object>, object>>())(value, kept, map);
        // A component's own table (an animator's parameters) is its own in every copy, as a list is.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return DictionaryCopiers.GetOrAdd(type, static t =>
                CopyDictionaryMethod.MakeGenericMethod(t.GetGenericArguments()).CreateDelegate<Func<object, object?, Dictionary<object, object>, object>>())(value, kept, map);
        return value;
    }

    /// <summary>
    /// True when <paramref name="kept"/>, what a copy taken back holds in place of <paramref name="value"/>,
    /// can be filled again: the same type, not the template's own, and not yet filled in this copy
    /// (it is noted in the map as its own copy, so a second value does not take it too).
    /// </summary>
    private static bool Reusable(object value, object? kept, Type type, Dictionary<object, object> map)
        => kept is not null && !ReferenceEquals(kept, value) && kept.GetType() == type && map.TryAdd(kept, kept);

    private static object CopyDictionary<TKey, TValue>(object value, object? kept, Dictionary<object, object> map) where TKey : notnull
    {
        var table = (Dictionary<TKey, TValue>)value;
        Dictionary<TKey, TValue> copy;
        if (Reusable(value, kept, typeof(Dictionary<TKey, TValue>), map) && ReferenceEquals(((Dictionary<TKey, TValue>)kept!).Comparer, table.Comparer))
        {
            copy = (Dictionary<TKey, TValue>)kept!;
            copy.Clear();
        }
        else copy = new Dictionary<TKey, TValue>(table.Count, table.Comparer);
        foreach (var (k, v) in table)
        {
            var key = typeof(TKey).IsValueType ? k : (TKey)RedirectObject(k, null, map);
            var item = typeof(TValue).IsValueType || v is null ? v : (TValue)RedirectObject(v, null, map);
            copy[key] = item;
        }
        return copy;
    }

    private static object CopyList<T>(object value, object? kept, Dictionary<object, object> map)
    {
        var list = (List<T>)value;
        if (!Reusable(value, kept, typeof(List<T>), map))
        {
            var copy = new List<T>(list.Count);
            if (typeof(T).IsValueType) { copy.AddRange(list); return copy; }
            foreach (var item in list) copy.Add(item is null ? item : (T)RedirectObject(item, null, map));
            return copy;
        }
        var again = (List<T>)kept!;
        if (typeof(T).IsValueType)
        {
            again.Clear();
            again.AddRange(list);
            return again;
        }
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var item = list[i];
            object? old = i < again.Count ? again[i] : null;
            var copy = item is null ? item : (T)RedirectObject(item, old, map);
            if (i < again.Count) again[i] = copy; else again.Add(copy);
        }
        if (again.Count > n) again.RemoveRange(n, again.Count - n);
        return again;
    }
}
