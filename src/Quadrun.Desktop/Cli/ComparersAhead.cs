using System.Reflection;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// Makes the framework's default equality comparer of each of the game's own types. It is made once per
/// type and process, the first time a list of that type looks for or removes an item (a destroyed
/// object leaving its parent's children, a sound source leaving the playing ones) or a table is keyed
/// on it; in a window that first time is well into play, on the frame thread. Made ahead (on a worker
/// once the first frame is drawn, and before a headless benchmark measures), play makes none. Making one
/// runs no code of the type's own.
/// </summary>
public static class ComparersAhead
{
    private static readonly Type[] Primitives = { typeof(long), typeof(int), typeof(uint), typeof(ulong), typeof(float), typeof(double) };

    /// <summary>Makes the default comparer of every type <see cref="TypesFor"/> lists, on the calling thread; returns how many.</summary>
    public static int MakeAll()
    {
        int made = 0;
        foreach (var t in TypesFor(GameAssemblies()))
        {
            try
            {
                _ = typeof(EqualityComparer<>).MakeGenericType(t).GetProperty(nameof(EqualityComparer<int>.Default))!.GetValue(null);
                made++;
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or TargetInvocationException or NotSupportedException) { }
        }
        return made;
    }

    /// <summary>
    /// The types of <paramref name="assemblies"/> a list or table can hold (closed classes and interfaces,
    /// and structs that compare themselves), with the primitive keys the game uses.
    /// </summary>
    public static IEnumerable<Type> TypesFor(Assembly[] assemblies)
    {
        foreach (var p in Primitives) yield return p;
        foreach (var a in assemblies)
            foreach (var t in TypesOf(a))
            {
                if (t is null || t.ContainsGenericParameters || t.IsByRefLike || t.IsPointer || t.Name.Contains('<')) continue;
                if (t.IsAbstract && t.IsSealed) continue; // a static class holds nothing
                if (t.IsClass || t.IsInterface || (t.IsValueType && !t.IsEnum && typeof(IEquatable<>).MakeGenericType(t).IsAssignableFrom(t)))
                    yield return t;
            }
    }

    private static Type?[] TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }

    private static Assembly[] GameAssemblies() =>
        new[] { typeof(Quadrun.Runtime.Engine).Assembly, typeof(Quadrun.Game.Scenes.GameScenes).Assembly, typeof(Marrowick.GameUtils).Assembly };
}
