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

    // The keys of the level numbers met, made once: a level's start reads them without making strings.
    public static string AttemptsKey(int level) => LevelTexts.Attempts(level);
    public static string DeathsKey(int level) => LevelTexts.Deaths(level);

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
        Span<int> last = stackalloc int[DeathsKept];
        return last[..LastDeaths(level, last)].ToArray();
    }

    /// <summary>
    /// The same into <paramref name="into"/> (room for <see cref="DeathsKept"/>), read without making
    /// anything (a level's bar shows them as the level starts); returns how many there are.
    /// </summary>
    public int LastDeaths(int level, Span<int> into)
    {
        var text = _store.GetString(DeathsKey(level), "").AsSpan();
        int valid = 0;
        foreach (var range in text.Split(',')) if (Death(text[range], out _)) valid++;
        int skip = Math.Max(0, valid - Math.Min(DeathsKept, into.Length)), n = 0;
        foreach (var range in text.Split(','))
        {
            if (!Death(text[range], out int p)) continue;
            if (skip > 0) { skip--; continue; }
            into[n++] = p;
        }
        return n;
    }

    private static bool Death(ReadOnlySpan<char> part, out int percent)
    {
        part = part.Trim();
        return int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out percent) && percent >= 0 && percent <= 100 && part.Length > 0;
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
