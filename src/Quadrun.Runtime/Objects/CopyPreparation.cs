using System.Reflection;

namespace Quadrun.Runtime.Objects;

/// <summary>
/// Copiers made ahead: the component types of the templates a scene's components hold (a field that is
/// an object or an array or list of objects), whose copies the scene's first frames make. A worker can
/// build and compile their copiers (<see cref="Compile"/>) while the first frame is still to come, so
/// that frame only copies. Finding them reads the scene and changes nothing.
/// </summary>
public static class CopyPreparation
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The component types under every object the scene's components (shown or hidden) hold in a field;
    /// read on the thread that owns the scene, before its frames run.
    /// </summary>
    public static List<Type> TemplateTypes(Scene scene)
    {
        var components = new List<Component>();
        scene.FindComponents(components, includeInactive: true);
        var held = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var fieldsOf = new Dictionary<Type, List<FieldInfo>>();
        foreach (var c in components)
            foreach (var f in ObjectFields(c.GetType(), fieldsOf))
                switch (f.GetValue(c))
                {
                    case SceneObject o: held.Add(o); break;
                    case IEnumerable<SceneObject> many: foreach (var o in many) if (o is not null) held.Add(o); break;
                }
        var types = new HashSet<Type>();
        var under = new List<Component>();
        foreach (var o in held)
        {
            under.Clear();
            o.CollectInChildren(under, includeInactive: true);
            foreach (var c in under) types.Add(c.GetType());
        }
        return types.ToList();
    }

    /// <summary>
    /// Builds and compiles the copiers of every component type under <paramref name="template"/> (shown or
    /// hidden), spread over the thread pool with the calling thread: a template about to be copied for the
    /// first time would otherwise have them compiled one after the other by its first copy (the overlay's
    /// first copy spent about 20 of its 25 ms compiling). Types whose copier exists are skipped, so a template
    /// made again (in a later game) allocates next to nothing here. Reads the template and changes nothing.
    /// </summary>
    public static void CompileUnder(SceneObject template)
    {
        var under = t_under ??= new List<Component>();
        var fresh = t_fresh ??= new List<Type>();
        template.CollectInChildren(under, includeInactive: true);
        foreach (var c in under)
        {
            var t = c.GetType();
            if (!ComponentCopier.Exists(t) && !fresh.Contains(t)) fresh.Add(t);
        }
        under.Clear();
        if (fresh.Count == 0) return;
        var types = fresh.ToArray();
        fresh.Clear();
        if (types.Length < 4) Compile(types);
        else Parallel.ForEach(types, ComponentCopier.Prepare);
    }

    // Room for CompileUnder's walk, per thread (games build on threads of their own).
    [ThreadStatic] private static List<Component>? t_under;
    [ThreadStatic] private static List<Type>? t_fresh;

    /// <summary>Builds and compiles the copier of every type (for a worker thread).</summary>
    public static void Compile(IEnumerable<Type> componentTypes)
    {
        foreach (var t in componentTypes) ComponentCopier.Prepare(t);
    }

    private static List<FieldInfo> ObjectFields(Type type, Dictionary<Type, List<FieldInfo>> cache)
    {
        if (cache.TryGetValue(type, out var known)) return known;
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(Fields))
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(IEnumerable<SceneObject>).IsAssignableFrom(f.FieldType)) found.Add(f);
        cache[type] = found;
        return found;
    }
}
