using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Base of the central components: one shared instance per type, found in the loaded scene or created
/// on a new object named after the type. The slot belongs to the running engine and outlives its
/// scene loads; a destroyed instance counts as missing, so the next read searches again.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    // The engine's instance is kept in its locals under this type (no holder object: a first look-up in
    // play, the first pick-up's flash or shake, allocates nothing); outside any engine, in one field.
    private static T? s_outsideAnyEngine;

    // Inlined into each caller, as the fast path of In: there the type is known and the slot is a
    // constant, where the shared generic body finds it through a look-up at every read.
    public static T? mInstance
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            var engine = Engine.Current;
            return engine is null ? s_outsideAnyEngine : In(engine);
        }
        set
        {
            if (Engine.Current is { } engine) engine.Locals.Value<Singleton<T>>() = value;
            else s_outsideAnyEngine = value;
        }
    }

    /// <summary>
    /// The instance in <paramref name="engine"/>, as <see cref="mInstance"/> finds it in the running
    /// engine: for per-frame callers that know their engine (the thread's engine is a slower read).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T? In(Engine engine)
    {
        // Only ever set to a T (here and in the setter): read without a cast check, which a shared
        // generic body would make through a helper call on every read.
        var kept = System.Runtime.CompilerServices.Unsafe.As<T?>(engine.Locals.Value<Singleton<T>>());
        return kept != null ? kept : Find(engine);
    }

    // No instance kept, or it was destroyed: the scene is searched, else one is made.
    private static T? Find(Engine engine)
    {
        // The search fills no list: a first look-up in play, the first in the process too, makes nothing.
        var scene = engine.Scenes.Active;
        bool more = false;
        var one = scene is null ? null : scene.FirstComponent<T>(includeInactive: false, out more);
        if (one != null && !more)
        {
            engine.Locals.Value<Singleton<T>>() = one;
            return one;
        }
        if (more)
        {
            var found = new List<T>();
            scene!.FindComponents(found, includeInactive: false);
            engine.Log.Error("You have more than one " + typeof(T).Name + " in the scene. You only need 1, it's a singleton!");
            foreach (var c in found) SceneObject.Destroy(c.Owner);
            return null;
        }
        var holder = new SceneObject(typeof(T).Name);
        var made = holder.AddComponent<T>();
        engine.Locals.Value<Singleton<T>>() = made;
        return made;
    }
}
