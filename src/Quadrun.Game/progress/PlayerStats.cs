using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// What the player's tries at each level came to: how many attempts were started and where the last
/// ones ended, as the level's percentage. Kept in a file of its own beside the preferences
/// ("player-stats.json"), so a level run writes the same preferences as it always did.
/// </summary>
public sealed class PlayerStats
{
    public const string FileName = "player-stats.json";

    /// <summary>How many of the latest deaths a level remembers.</summary>
    public const int DeathsKept = 5;

    private readonly PreferenceStore _store;

    public PlayerStats(PreferenceStore store) => _store = store;

    /// <summary>The running game's statistics, read from its data folder on first use.</summary>
    public static PlayerStats For(Engine engine)
    {
        var slot = engine.Locals.Get<Slot>();
        if (slot.Stats is null)
        {
            // In a game without a data folder (some tests) the statistics live in memory.
            var store = engine.Prefs.FilePath is null
                ? new PreferenceStore(engine.Log)
                : new PreferenceStore(Path.Combine(engine.App.PersistentDataPath, FileName), engine.Log) { Failures = engine.SaveFailures };
            slot.Stats = new PlayerStats(store);
        }
        return slot.Stats;
    }

    private sealed class Slot
    {
        public PlayerStats? Stats;
    }

    public static string AttemptsKey(int level) => "Attempts" + level.ToString(CultureInfo.InvariantCulture);
    public static string DeathsKey(int level) => "Deaths" + level.ToString(CultureInfo.InvariantCulture);

    public int Attempts(int level) => Math.Max(0, _store.GetInt(AttemptsKey(level), 0));

    /// <summary>One more attempt at <paramref name="level"/>, saved at once.</summary>
    public void CountAttempt(int level)
    {
        int n = Attempts(level);
        if (n < int.MaxValue) _store.SetInt(AttemptsKey(level), n + 1);
        _store.Flush();
    }

    /// <summary>The percentages at which the latest attempts died, oldest first; values out of 0..100 are dropped.</summary>
    public IReadOnlyList<int> LastDeaths(int level)
    {
        var list = new List<int>(DeathsKept);
        foreach (var part in _store.GetString(DeathsKey(level), "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p >= 0 && p <= 100)
                list.Add(p);
        if (list.Count > DeathsKept) list.RemoveRange(0, list.Count - DeathsKept);
        return list;
    }

    /// <summary>Remembers a death at <paramref name="percent"/> of <paramref name="level"/> (the oldest beyond <see cref="DeathsKept"/> is forgotten).</summary>
    public void RecordDeath(int level, int percent)
    {
        var deaths = new List<int>(LastDeaths(level)) { Math.Clamp(percent, 0, 100) };
        if (deaths.Count > DeathsKept) deaths.RemoveRange(0, deaths.Count - DeathsKept);
        _store.SetString(DeathsKey(level), string.Join(",", deaths.ConvertAll(d => d.ToString(CultureInfo.InvariantCulture))));
        _store.Flush();
    }
}
