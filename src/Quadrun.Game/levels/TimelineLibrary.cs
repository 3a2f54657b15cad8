using System.Reflection;

namespace Quadrun.Game;

/// <summary>
/// The timeline files shipped in the game (Resources/Levels/NAME.timeline, embedded), parsed once
/// each. A level's file gets its completion parameters from its catalogue row; any other file (the
/// infinity timeline) is read on its own.
/// </summary>
public static class TimelineLibrary
{
    private const string Prefix = "Timelines/";
    private static readonly Assembly Assembly = typeof(TimelineLibrary).Assembly;
    private static readonly Dictionary<string, IReadOnlyDictionary<string, TimelineStep[]>> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Every timeline name, levels in catalogue order first.</summary>
    public static IReadOnlyList<string> Names { get; } = FindNames();

    private static string[] FindNames()
    {
        var names = new List<string>();
        foreach (var r in Assembly.GetManifestResourceNames())
            if (r.StartsWith(Prefix, StringComparison.Ordinal)) names.Add(r[Prefix.Length..]);
        names.Sort((a, b) =>
        {
            var ra = LevelCatalogue.ByTimeline(a);
            var rb = LevelCatalogue.ByTimeline(b);
            if (ra is not null && rb is not null) return ra.Number.CompareTo(rb.Number);
            if (ra is not null) return -1;
            if (rb is not null) return 1;
            return string.CompareOrdinal(a, b);
        });
        return names.ToArray();
    }

    public static bool Exists(string name) => Array.IndexOf((string[])Names, name) >= 0;

    /// <summary>The routines of a timeline; throws <see cref="TimelineFormatException"/> for a bad file, <see cref="KeyNotFoundException"/> for an unknown name.</summary>
    public static IReadOnlyDictionary<string, TimelineStep[]> Get(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
            var parsed = TimelineText.Parse(ReadText(name), name + ".timeline", LevelCatalogue.ByTimeline(name));
            Cache[name] = parsed;
            return parsed;
        }
    }

    /// <summary>The file's text as shipped.</summary>
    public static string ReadText(string name)
    {
        using var stream = Assembly.GetManifestResourceStream(Prefix + name)
            ?? throw new KeyNotFoundException($"no timeline named '{name}'");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
