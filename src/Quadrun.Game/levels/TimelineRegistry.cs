namespace Quadrun.Game;

/// <summary>
/// Every timeline of the game by name: the shipped timeline files ("Level1" … "Level17") and the
/// timelines still written as tables in code ("Infinity"). A file wins over a code table of the
/// same name, so moving a table into a file needs no change here.
/// </summary>
public static class TimelineRegistry
{
    private static readonly Dictionary<string, Func<IReadOnlyDictionary<string, TimelineStep[]>>> CodeTables = new(StringComparer.Ordinal)
    {
        ["Infinity"] = () => ColorAmbienceInfinity.Table,
    };

    public static IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(TimelineLibrary.Names);
            foreach (var name in CodeTables.Keys) if (!names.Contains(name)) names.Add(name);
            return names;
        }
    }

    public static bool TryGet(string name, out IReadOnlyDictionary<string, TimelineStep[]> routines)
    {
        if (TimelineLibrary.Exists(name)) { routines = TimelineLibrary.Get(name); return true; }
        if (CodeTables.TryGetValue(name, out var table)) { routines = table(); return true; }
        routines = null!;
        return false;
    }
}
