using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Quadrun.Runtime.Objects;

/// <summary>Finds a component's parameterless methods by name, for routines and delayed calls started by name.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private static MethodInfo Find(Component c, string name)
    {
        var m = Methods.GetOrAdd((c.GetType(), name), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var mi = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (mi is not null) return mi;
            }
            return null;
        });
        return m ?? throw new MissingMethodException(c.GetType().Name, name);
    }

    // A direct call of each routine method, compiled once: invoking through reflection allocates on
    // every call (and more on the call where the runtime switches its way of invoking).
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, object?>> Callers = new();

    public static IEnumerator InvokeRoutine(Component c, string name)
    {
        var m = Find(c, name);
        var call = Callers.GetOrAdd((c.GetType(), name), static (_, method) => Caller(method), m);
        return call(c) as IEnumerator ?? throw new InvalidOperationException($"{c.GetType().Name}.{name} is not a routine.");
    }

    private static Func<Component, object?> Caller(MethodInfo m)
    {
        if (m.ContainsGenericParameters) return c => m.Invoke(c, null);
        var dm = new DynamicMethod("Call_" + m.Name, typeof(object), new[] { typeof(Component) }, typeof(MethodCache).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        if (m.ReturnType == typeof(void) || m.ReturnType.IsValueType || m.ReturnType.IsPointer || m.ReturnType.IsByRef)
        {
            // Not a routine: called for its effects as before, then refused by the caller.
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, m.DeclaringType!);
            il.Emit(OpCodes.Callvirt, m);
            if (m.ReturnType != typeof(void)) il.Emit(OpCodes.Pop);
            il.Emit(OpCodes.Ldnull);
        }
        else
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, m.DeclaringType!);
            il.Emit(OpCodes.Callvirt, m);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<Component, object?>>();
    }

    public static Action Action(Component c, string name) => (Action)Find(c, name).CreateDelegate(typeof(Action), c);
}
