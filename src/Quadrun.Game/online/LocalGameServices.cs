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
/// folder, and unlocked achievements are kept in a file there, written atomically (temporary file,
/// flushed to disk, renamed over the old one). One instance per data folder.
/// </summary>
public sealed class LocalGameServices : IGameServicesPlatform
{
    public const string ProfileFile = "player-profile.json";
    public const string AchievementsFile = "achievements.json";

    private static readonly ConcurrentDictionary<string, LocalGameServices> ByFolder = new(StringComparer.Ordinal);

    private readonly RuntimeLog? _log;
    private readonly Dictionary<string, DateTime> _unlocked = new(StringComparer.Ordinal);
    private bool _loaded;

    public LocalGameServices(string folder, RuntimeLog? log = null)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>The services of an engine's data folder (the same instance across scene loads).</summary>
    public static LocalGameServices For(Engine engine)
    {
        string folder = Path.GetFullPath(engine.App.PersistentDataPath);
        return ByFolder.GetOrAdd(folder, f => new LocalGameServices(f, engine.Log));
    }

    public string Folder { get; }
    public bool IsAuthenticated { get; private set; }
    public string PlayerName { get; private set; } = "";

    /// <summary>When true, sign-in is refused (the player chose to stay signed out).</summary>
    public bool SignInRefused { get; set; }

    /// <summary>Every report received while signed in, in order (identifiers).</summary>
    public List<string> Reports { get; } = new();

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
            string name = "";
            if (File.Exists(path))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(path));
                    if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                        name = n.GetString() ?? "";
                }
                catch (JsonException e)
                {
                    // An unreadable profile is kept aside and a fresh one is made, so sign-in still works.
                    KeepAside(path, "Player profile", e.Message);
                }
            }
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            _log?.Warning($"Player profile could not be opened: {e.Message}");
            IsAuthenticated = false;
            done(false);
        }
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
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var e in doc.RootElement.GetProperty("unlocked").EnumerateArray())
            {
                string id = e.GetProperty("id").GetString() ?? "";
                if (id.Length == 0) continue;
                _unlocked[id] = e.TryGetProperty("at", out var at) && at.TryGetDateTime(out var when) ? when : DateTime.UtcNow;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Kept aside before the next save writes a fresh file over it.
            KeepAside(path, "Achievements file", e.Message);
            _unlocked.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Achievements file '{path}' could not be read ({e.Message}); it is started again.");
            _unlocked.Clear();
        }
    }

    private void KeepAside(string path, string what, string reason)
    {
        string kept = path + ".corrupt";
        try { File.Copy(path, kept, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = "(could not be kept)"; }
        _log?.Warning($"{what} '{path}' is unreadable ({reason}); it was kept as '{kept}' and a fresh one is started.");
    }

    private bool Save()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            WriteAtomically(Path.Combine(Folder, AchievementsFile), w =>
            {
                w.WriteStartObject();
                w.WriteString("player", PlayerName);
                w.WriteStartArray("unlocked");
                foreach (var (id, at) in _unlocked.OrderBy(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject();
                    w.WriteString("id", id);
                    w.WriteString("at", at);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Achievements could not be saved: {e.Message}");
            return false;
        }
    }

    private static void WriteAtomically(string path, Action<Utf8JsonWriter> write)
    {
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true })) write(w);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
