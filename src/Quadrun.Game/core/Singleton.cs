using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Base of the central components: one shared instance per type, found in the loaded scene or created
/// on a new object named after the type. The slot belongs to the running engine and outlives its
/// scene loads; a destroyed instance counts as missing, so the next read searches again.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private sealed class Slot
    {
        public T? Instance;
    }

    [ThreadStatic] private static List<T>? Found;

    public static T? mInstance
    {
        get
        {
            var slot = EngineLocal<Slot>.Current;
            if (slot.Instance != null) return slot.Instance;
            var engine = Engine.Current;
            if (engine is null) return null;
            // The search fills a list kept per type and thread: a first look-up in play makes no list.
            var found = Found ??= new List<T>();
            found.Clear();
            engine.Scenes.Active?.FindComponents(found, includeInactive: false);
            if (found.Count == 1)
            {
                slot.Instance = found[0];
                found.Clear();
                return slot.Instance;
            }
            if (found.Count > 1)
            {
                var extra = found.ToArray();
                found.Clear();
                engine.Log.Error("You have more than one " + typeof(T).Name + " in the scene. You only need 1, it's a singleton!");
                foreach (var c in extra) SceneObject.Destroy(c.Owner);
                return null;
            }
            var holder = new SceneObject(typeof(T).Name);
            slot.Instance = holder.AddComponent<T>();
            return slot.Instance;
        }
        set => EngineLocal<Slot>.Current.Instance = value;
    }
}
