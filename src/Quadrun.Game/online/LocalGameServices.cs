using System.Collections.Concurrent;
using System.Text.Json;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>What the game asks of a game-services platform: sign-in and achievement reports.</summary>
public interface IGameServicesPlatform
{
    bool IsAuthenticated { get; }
    void Authenticate(Action<bool> done);
    void ReportProgress(string achievementId, double progress, Action<bool> done);
}

/// <summary>The game-services platform the running game talks to (set by activating one).</summary>
public static class Social
{
    private sealed class Slot
    {
        public IGameServicesPlatform? Active;
    }

    public static IGameServicesPlatform? Active => EngineLocal<Slot>.Current.Active;

    public static void Activate(IGameServicesPlatform platform) => EngineLocal<Slot>.Current.Active = platform;

    /// <summary>Forgets the active platform (tests).</summary>
    public static void Reset() => EngineLocal<Slot>.Current.Active = null;
}

/// <summary>
/// The desktop's own game services: signing in opens (or creates) a local player profile in the data
/// folder, and unlocked achievements are kept in a file there, written atomically (see
/// <see cref="AtomicFile"/>). A file that cannot be used is kept aside as "*.corrupt" and repaired, so
/// sign-in and unlocks keep working. One instance per data folder.
/// </summary>
public sealed class LocalGameServices : IGameServicesPlatform
{
    public const string ProfileFile = "player-profile.json";
    public const string AchievementsFile = "achievements.json";

    private static readonly ConcurrentDictionary<string, LocalGameServices> ByFolder = new(StringComparer.Ordinal);

    private readonly RuntimeLog? _log;
    // Room for every achievement the game has, so the first unlock in play does not grow the lists.
    private const int ExpectedAchievements = 16;
    private readonly Dictionary<string, DateTime> _unlocked = new(ExpectedAchievements, StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, DateTime>> _sorted = new(ExpectedAchievements);
    private bool _loaded;

    public LocalGameServices(string folder, RuntimeLog? log = null)
    {
        Folder = folder;
        _log = log;
        AchievementsPath = Path.Combine(folder, AchievementsFile);
        // The first unlock is saved in play: its file's names are worked out now.
        AtomicFile.Prepare(AchievementsPath);
    }

    /// <summary>The services of an engine's data folder (the same instance across scene loads).</summary>
    public static LocalGameServices For(Engine engine)
    {
        string folder = Path.GetFullPath(engine.App.PersistentDataPath);
        var services = ByFolder.GetOrAdd(folder, f => new LocalGameServices(f, engine.Log));
        services.Failures = engine.SaveFailures;
        return services;
    }

    /// <summary>Where a failed save is reported so the player is told; none only logs it.</summary>
    public SaveFailures? Failures { get; set; }

    public string Folder { get; }
    public bool IsAuthenticated { get; private set; }
    public string PlayerName { get; private set; } = "";

    /// <summary>When true, sign-in is refused (the player chose to stay signed out).</summary>
    public bool SignInRefused { get; set; }

    /// <summary>Every report received while signed in, in order (identifiers).</summary>
    public List<string> Reports { get; } = new(ExpectedAchievements);

    /// <summary>Fires once per achievement, when it is unlocked for the first time: identifier and title.</summary>
    public event Action<string, string>? Unlocked;

    public IReadOnlyCollection<string> UnlockedIds { get { EnsureLoaded(); return _unlocked.Keys; } }

    public bool IsUnlocked(string id) { EnsureLoaded(); return _unlocked.ContainsKey(id); }

    public void Authenticate(Action<bool> done)
    {
        if (SignInRefused) { done(false); return; }
        try
        {
            Directory.CreateDirectory(Folder);
            string path = Path.Combine(Folder, ProfileFile);
            string name = ReadProfileName(path);
            if (name.Length == 0)
            {
                name = Environment.UserName is { Length: > 0 } user ? user : "Player";
                WriteAtomically(path, w =>
                {
                    w.WriteStartObject();
                    w.WriteString("name", name);
                    w.WriteString("created", DateTime.UtcNow);
                    w.WriteEndObject();
                });
            }
            PlayerName = name;
            EnsureLoaded();
            IsAuthenticated = true;
            done(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Player profile could not be opened: {e.Message}");
            IsAuthenticated = false;
            done(false);
        }
    }

    /// <summary>
    /// The profile's player name, or "" when a fresh profile is to be written: there is none, or it
    /// cannot be used (not JSON, no name, a name that is no text), in which case it is kept aside first.
    /// </summary>
    /// <exception cref="IOException">The profile is there but cannot be read.</exception>
    private string ReadProfileName(string path)
    {
        var read = PlayerFile.Read(path);
        if (read.State == PlayerFileState.Missing) return "";
        if (read.State == PlayerFileState.Unreadable) throw new IOException($"'{path}' cannot be read: {read.Problem}");
        if (!read.HasBytes)
        {
            KeepAside(path, null, "Player profile", read.Problem);
            return "";
        }
        string problem;
        try
        {
            using var doc = JsonDocument.Parse(read.Bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("name", out var n))
                problem = "it has no player name";
            else if (n.ValueKind != JsonValueKind.String)
                problem = $"its player name is not a text but {n.ValueKind.ToString().ToLowerInvariant()}";
            else if (!TryText(n, out string name))
                problem = "its player name holds half of a character pair";
            else if (name.Trim().Length == 0)
                problem = "its player name is empty";
            else
                return name;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a member name that holds half of a surrogate pair.
            problem = e.Message;
        }
        // Kept aside and repaired, so sign-in (and with it the achievements) keeps working.
        KeepAside(path, read.Bytes, "Player profile", problem);
        return "";
    }

    public void SignOut() => IsAuthenticated = false;

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(achievementId)) { done(false); return; }
        Reports.Add(achievementId);
        if (progress < 100.0) { done(true); return; }
        EnsureLoaded();
        if (_unlocked.ContainsKey(achievementId)) { done(true); return; }
        _unlocked[achievementId] = DateTime.UtcNow;
        if (!Save())
        {
            _unlocked.Remove(achievementId);
            done(false);
            return;
        }
        done(true);
        Unlocked?.Invoke(achievementId, GameServicesSettings.Find(achievementId)?.Title ?? achievementId);
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        string path = Path.Combine(Folder, AchievementsFile);
        var read = PlayerFile.Read(path);
        if (read.State == PlayerFileState.Missing) return;
        if (!read.HasBytes)
        {
            // Moved aside whole, so the next save cannot write over what could not be read.
            KeepAside(path, null, "Achievements file", read.Problem);
            return;
        }
        var problems = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(read.Bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("unlocked", out var list) || list.ValueKind != JsonValueKind.Array)
                problems.Add("no list of unlocked achievements");
            else
            {
                int index = 0;
                foreach (var e in list.EnumerateArray())
                {
                    if (ReadUnlock(e) is { } problem) problems.Add($"entry {index} {problem}");
                    index++;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            _unlocked.Clear();
            problems.Add(e.Message);
        }
        if (problems.Count == 0) return;
        string what = problems.Count <= 3 ? string.Join("; ", problems) : string.Join("; ", problems.Take(3)) + $"; and {problems.Count - 3} more";
        KeepAside(path, read.Bytes, "Achievements file", what, _unlocked.Count > 0 ? $"the other {_unlocked.Count} unlocked achievement(s) are kept" : null);
    }

    /// <summary>Takes one unlock into the list; returns what was wrong with it, or null. An unlock whose id is readable is kept even when its time is not.</summary>
    private string? ReadUnlock(JsonElement e)
    {
        string id;
        try
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out var idElement) || idElement.ValueKind != JsonValueKind.String
                || !TryText(idElement, out id) || id.Length == 0)
                return "has no readable id";
        }
        catch (InvalidOperationException)
        {
            return "has no readable id";
        }
        var when = DateTime.UtcNow;
        string? problem = null;
        try
        {
            if (e.TryGetProperty("at", out var at) && at.ValueKind == JsonValueKind.String && at.TryGetDateTime(out var stamp)) when = stamp;
        }
        catch (InvalidOperationException)
        {
            problem = "has a member name that is not readable text";
        }
        _unlocked[id] = when;
        return problem;
    }

    private static bool TryText(JsonElement value, out string text)
    {
        try { text = value.GetString() ?? ""; return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    private void KeepAside(string path, byte[]? bytes, string what, string reason, string? kept = null)
    {
        string? aside = PlayerFile.KeepAside(path, bytes, out string problem);
        _log?.Warning($"{what} '{path}' is unreadable ({reason}); {PlayerFile.KeptText(aside, problem)}, and {kept ?? "a fresh one is started"}.");
    }

    private bool Save()
    {
        try
        {
            JsonFileWriter.Write(AchievementsPath, this, static (w, services) => services.WriteAchievements(w), indented: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string path = AchievementsPath;
            if (Failures is not null) Failures.Report("Achievements", path, e);
            else _log?.Error($"Achievements could not be saved to '{path}': {e.Message}");
            return false;
        }
    }

    private string AchievementsPath { get; }

    // Unlocks by time, then by id: sorted in a list kept for the next save.
    private void WriteAchievements(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("player", PlayerName);
        w.WriteStartArray("unlocked");
        var sorted = _sorted;
        sorted.Clear();
        foreach (var unlock in _unlocked) sorted.Add(unlock);
        sorted.Sort(static (a, b) => a.Value != b.Value ? a.Value.CompareTo(b.Value) : string.CompareOrdinal(a.Key, b.Key));
        foreach (var (id, at) in sorted)
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteString("at", at);
            w.WriteEndObject();
        }
        sorted.Clear();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteAtomically(string path, Action<Utf8JsonWriter> write) =>
        AtomicFile.Write(path, stream =>
        {
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            write(w);
        });
}
