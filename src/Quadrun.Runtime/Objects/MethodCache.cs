using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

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

    public static IEnumerator InvokeRoutine(Component c, string name)
    {
        var m = Find(c, name);
        return m.Invoke(c, null) as IEnumerator ?? throw new InvalidOperationException($"{c.GetType().Name}.{name} is not a routine.");
    }

    public static Action Action(Component c, string name) => (Action)Find(c, name).CreateDelegate(typeof(Action), c);
}
