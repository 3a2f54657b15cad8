namespace Quadrun.Game;

/// <summary>
/// One level of the catalogue: its scene and timeline, what its completion writes, the waits of its
/// completion block, the spawner's gap at the start, its progress keys and the scene NEXT leads to.
/// </summary>
public sealed record LevelRow(
    int Number,
    string SceneName,
    string Timeline,
    string? CompletionKey,
    string? UnlockKey,
    int UnlockValue,
    int Achievement,
    float FinalFirstWait,
    float ClosingWait,
    float ObstacleGap,
    string StarKey,
    string? PercentKey,
    string NextScene)
{
    /// <summary>The completion writes' parameters.</summary>
    public LevelCompletion Completion { get; } = new(CompletionKey, UnlockKey, UnlockValue, Achievement);
}

/// <summary>The seventeen levels, one row each; the level scenes, the level list and the tools read them from here.</summary>
public static class LevelCatalogue
{
    public const int Count = 17;

    /// <summary>Where the last level's NEXT leads.</summary>
    public const string AfterLastLevel = "Menu";

    public static readonly IReadOnlyList<LevelRow> Levels = new[]
    {
        //  n  completion key       unlock       value  logro  Final first wait  closing wait
        Row(1, "Level1Complete", "Unlock04", 1, 1, 0f, 6.1f),
        Row(2, "Level2Complete", "Unlock05", 2, 2, 0f, 6.1f),
        Row(3, "Level3Complete", "Unlock06", 3, 3, 0f, 6.1f),
        Row(4, null, "Unlock07", 4, 4, 2.7f, 6.1f),
        Row(5, null, "Unlock08", 5, 5, 0f, 6.1f),
        Row(6, "Level6Complete", null, 0, 6, 0f, 6.1f),
        Row(7, "Level7Complete", "Unlock08", 5, 7, 0f, 6.5f),
        Row(8, "Level8Complete", null, 0, 8, 0f, 6.1f),
        Row(9, "Level9Complete", null, 0, 9, 0f, 6.1f),
        Row(10, "Level10Complete", null, 0, 10, 0f, 6.1f),
        Row(11, "Level11Complete", null, 0, 10, 0f, 7.1f),
        Row(12, "Level12Complete", null, 0, 10, 0.2f, 7.1f),
        Row(13, "Level13Complete", null, 0, 10, 0.85f, 7.1f),
        Row(14, "Level14Complete", null, 0, 10, 0.85f, 7.1f),
        Row(15, "Level15Complete", null, 0, 10, 0.25f, 7.1f),
        Row(16, "Level16Complete", null, 0, 10, 0.25f, 7.1f),
        Row(17, "Level17Complete", null, 0, 10, 0.25f, 7.1f),
    };

    private static LevelRow Row(int n, string? completionKey, string? unlockKey, int unlockValue, int achievement, float finalFirstWait, float closingWait)
    {
        var keys = LevelProgressTable.For(n);
        string name = SceneName(n);
        return new LevelRow(n, name, name, completionKey, unlockKey, unlockValue, achievement, finalFirstWait, closingWait,
            ObstacleGap: 2.4f, keys.StarKey, keys.PercentKey, n < Count ? SceneName(n + 1) : AfterLastLevel);
    }

    /// <summary>"Level" followed by the number, as the level list names scenes.</summary>
    public static string SceneName(int level) => "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static LevelRow For(int level) =>
        level >= 1 && level <= Count ? Levels[level - 1] : throw new ArgumentOutOfRangeException(nameof(level), level, "levels are numbered 1 to 17");

    /// <summary>The row of the level scene of this name ("Level1" … "Level17"), if any.</summary>
    public static LevelRow? ForScene(string scene)
    {
        foreach (var row in Levels) if (row.SceneName == scene) return row;
        return null;
    }

    /// <summary>The row whose timeline has this name, if any.</summary>
    public static LevelRow? ByTimeline(string timeline)
    {
        foreach (var row in Levels) if (row.Timeline == timeline) return row;
        return null;
    }
}
