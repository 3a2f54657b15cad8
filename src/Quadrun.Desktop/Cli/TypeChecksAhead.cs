using System.Reflection;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// Fills the runtime's process-wide cache of type checks (what `is`, `as` and casts that are not
/// settled by the object's own type remember) up to its full size. The cache starts small and doubles,
/// up to 4096 entries (the last two tables 49 KB and 98 KB), on whichever thread meets it full; which
/// check meets it full depends on the order the threads ask in and on where the process's types lie in
/// memory, so without this the frame thread made the last tables in some processes and not in others,
/// in the first play or the second. Once full it only replaces entries and never allocates again. The checks asked here are answered by the types' own
/// metadata: no code of theirs runs.
/// </summary>
public static class TypeChecksAhead
{
    /// <summary>
    /// Distinct checks asked: the cache is full after some 4000 new ones; three times its size leaves room
    /// for the checks that collide with ones already held.
    /// </summary>
    public const int Checks = 3 * 4096;

    /// <summary>Asks <see cref="Checks"/> distinct type checks among the types of the game's assemblies, on the calling thread.</summary>
    public static void FillAll() => Fill(GameAssemblies(), Checks);

    /// <summary>Asks up to <paramref name="checks"/> distinct checks: is each type of <paramref name="assemblies"/> one of a few of their open base types and interfaces.</summary>
    /// <returns>The number of checks asked.</returns>
    public static int Fill(Assembly[] assemblies, int checks)
    {
        var types = new List<Type>();
        foreach (var a in assemblies)
            foreach (var t in TypesOf(a))
                if (t is not null && !t.ContainsGenericParameters) types.Add(t);
        var targets = new List<Type>();
        foreach (var t in types)
            if (t.IsInterface || (t.IsClass && !t.IsSealed)) targets.Add(t);
        int asked = 0;
        foreach (var target in targets)
        {
            foreach (var t in types)
            {
                if (asked >= checks) return asked;
                if (ReferenceEquals(t, target)) continue;
                _ = target.IsAssignableFrom(t);
                asked++;
            }
        }
        return asked;
    }

    private static Type?[] TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }

    private static Assembly[] GameAssemblies() =>
        new[] { typeof(Quadrun.Runtime.Engine).Assembly, typeof(Quadrun.Game.Scenes.GameScenes).Assembly, typeof(TypeChecksAhead).Assembly };
}
