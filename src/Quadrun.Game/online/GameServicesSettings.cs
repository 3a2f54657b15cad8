/*
 * Reads the configured achievements from a JSON file and answers look-ups by name or identifier.
 * The shared list is loaded once, on first use, and kept for the life of the process, so later
 * edits to the file are not seen. GPGSIds turns each of its property names into the configured
 * identifier through Find.
 */
using System.Text.Json;

namespace Quadrun.Game;

/// <summary>One achievement as configured: the constant's name, the identifier reported and its title.</summary>
public sealed record AchievementInfo(string Name, string Id, string Title);

/// <summary>
/// The achievement settings shipped beside the executable (Resources/Online/achievements.json).
/// A missing or unreadable file leaves the list empty; <see cref="LoadError"/> says why.
/// </summary>
public static class GameServicesSettings
{
    public const string RelativePath = "Online/achievements.json";

    private static readonly Lazy<IReadOnlyList<AchievementInfo>> Shared =
        new(() => Load(Path.Combine(AppContext.BaseDirectory, "Resources", RelativePath), out _loadError));

    private static string? _loadError;

    public static IReadOnlyList<AchievementInfo> Achievements => Shared.Value;

    /// <summary>
    /// Touches the shared list first, because the error is only set as a side effect of loading it.
    /// </summary>
    public static string? LoadError { get { _ = Shared.Value; return _loadError; } }

    /// <summary>
    /// Matches exactly, case included, and returns the first entry in file order whose name or
    /// identifier fits.
    /// </summary>
    public static AchievementInfo? Find(string nameOrId)
    {
        // By index: a foreach over the list's interface would box its enumerator on every look-up.
        var all = Achievements;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Name == nameOrId || all[i].Id == nameOrId) return all[i];
        return null;
    }

    /// <summary>
    /// Never returns null: a handled failure gives an empty list and a message in the out
    /// parameter.
    /// </summary>
    public static IReadOnlyList<AchievementInfo> Load(string path, out string? error)
    {
        error = null;
        var list = new List<AchievementInfo>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var e in doc.RootElement.GetProperty("achievements").EnumerateArray())
            {
                string name = e.GetProperty("name").GetString() ?? "";
                string id = e.GetProperty("id").GetString() ?? "";
                // A missing or null title falls back to the name; an empty one stays empty.
                string title = e.TryGetProperty("title", out var t) ? t.GetString() ?? name : name;
                // An entry with an empty or null name or id is skipped silently, while one lacking
                // either member throws and fails the whole load.
                if (name.Length > 0 && id.Length > 0) list.Add(new AchievementInfo(name, id, title));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            error = $"Achievement settings '{path}' could not be read: {e.Message}";
            // Drops entries read before the failure: if the third has no id, the first two go too.
            list.Clear();
        }
        return list;
    }
}

/// <summary>The ten achievement identifiers, read from the achievement settings.</summary>
public static class GPGSIds
{
    /// <summary>
    /// Gives an empty string when the name is not configured, which ReportProgress in the local
    /// services refuses.
    /// </summary>
    private static string Id(string name) => GameServicesSettings.Find(name)?.Id ?? "";

    public static string achievement_level_1_completed => Id(nameof(achievement_level_1_completed));
    public static string achievement_level_2_completed => Id(nameof(achievement_level_2_completed));
    public static string achievement_level_3_completed => Id(nameof(achievement_level_3_completed));
    public static string achievement_level_4_completed => Id(nameof(achievement_level_4_completed));
    public static string achievement_level_5_completed => Id(nameof(achievement_level_5_completed));
    public static string achievement_level_6_completed => Id(nameof(achievement_level_6_completed));
    /// <summary>
    /// The name is the look-up key, so the settings entry must also end in "complete", unlike the
    /// others.
    /// </summary>
    public static string achievement_level_7_complete => Id(nameof(achievement_level_7_complete));
    public static string achievement_level_8_completed => Id(nameof(achievement_level_8_completed));
    public static string achievement_level_9_completed => Id(nameof(achievement_level_9_completed));
    public static string achievement_level_10_completed => Id(nameof(achievement_level_10_completed));
}
