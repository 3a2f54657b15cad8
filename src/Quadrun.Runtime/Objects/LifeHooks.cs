/*
 * Finds by reflection which life calls a component type, or a base of it below Component,
 * declares, and caches the flags per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quadrun.Runtime.Objects;

internal static class LifeHooksOf
{
    private static readonly ConcurrentDictionary<Type, LifeHooks> Cache = new();

    /// <summary>
    /// Threads racing on a new type may each run Compute, but all get the one stored result.
    /// </summary>
    public static LifeHooks Get(Type t) => Cache.GetOrAdd(t, Compute);

    private static LifeHooks Compute(Type t)
    {
        var h = LifeHooks.None;
        if (Overrides(t, "OnUpdate")) h |= LifeHooks.Update;
        if (Overrides(t, "OnLateUpdate")) h |= LifeHooks.LateUpdate;
        if (Overrides(t, "OnFixedUpdate")) h |= LifeHooks.FixedUpdate;
        // One flag covers all three: declaring only OnTriggerExit is enough.
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit")) h |= LifeHooks.Triggers;
        return h;
    }

    private static bool Overrides(Type t, string name)
    {
        // DeclaredOnly sees one class at a time, hence the climb; stopping at Component keeps its
        // own declarations from counting.
        for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null) return true;
        }
        return false;
    }
}
