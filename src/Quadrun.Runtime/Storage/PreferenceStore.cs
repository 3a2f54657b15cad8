using System.Globalization;
using System.Text.Json;

namespace Quadrun.Runtime.Storage;

public enum PrefType { Int, Float, String }

/// <summary>One stored value with its type.</summary>
public readonly record struct PrefValue(PrefType Type, int Int, float Float, string? String)
{
    public override string ToString() => Type switch
    {
        PrefType.Int => Int.ToString(CultureInfo.InvariantCulture),
        PrefType.Float => Float.ToString("R", CultureInfo.InvariantCulture),
        _ => String ?? "",
    };
}

/// <summary>
/// The per-install key-value store of 32-bit ints, floats and strings. A getter returns its default
/// when the key is absent or holds another type. <see cref="Flush"/> writes the whole store atomically
/// (see <see cref="AtomicFile"/>), so a crash at any moment leaves the old or the new store, never a
/// torn one. Reading keeps every good entry of a partly damaged file; the original is then kept
/// beside it as "*.corrupt" (before any save could replace it) with one log line naming what was wrong.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    // Room for the game's keys from the start, so a key stored for the first time in play (a level
    // completed, a best score) does not grow the table.
    private const int ExpectedKeys = 64;
    private readonly Dictionary<string, PrefValue> _values = new(ExpectedKeys, StringComparer.Ordinal);
    private readonly List<string> _sortedKeys = new(ExpectedKeys);
    private readonly RuntimeLog? _log;

    /// <summary>An in-memory store (no file).</summary>
    public PreferenceStore(RuntimeLog? log = null) { _log = log; }

    /// <summary>A store backed by <paramref name="path"/>, read now.</summary>
    public PreferenceStore(string path, RuntimeLog? log) : this(log)
    {
        FilePath = path;
        Load();
        AtomicFile.Prepare(path);
    }

    public string? FilePath { get; }
    public bool IsDirty { get; private set; }
    public int Count => _values.Count;

    /// <summary>Where failed saves are reported so the player is told; none only logs them.</summary>
    public SaveFailures? Failures { get; init; }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the store.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public IEnumerable<KeyValuePair<string, PrefValue>> Entries =>
        _values.OrderBy(kv => kv.Key, StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefType.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefType.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new PrefValue(PrefType.String, 0, 0f, value ?? ""));

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.String ?? "" : defaultValue;

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    /// <summary>Set while a run is traced: every write and delete is a line of the trace.</summary>
    internal RunTrace? Trace;

    public void DeleteKey(string key)
    {
        Trace?.PreferenceDeleted(key);
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        Trace?.PreferenceDeleted(null);
        if (_values.Count > 0) IsDirty = true;
        _values.Clear();
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Trace?.PreferenceWritten(key, value.Type.ToString().ToLowerInvariant(), value.Type switch
        {
            PrefType.Int => value.Int.ToString(CultureInfo.InvariantCulture),
            PrefType.Float => RunTrace.NumberJson(value.Float),
            _ => RunTrace.StringJson(value.String ?? ""),
        });
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>
    /// Writes unflushed changes now. Returns false when the disk refused: the old file stays, the
    /// failure is logged and reported to <see cref="Failures"/> (which tells the player once).
    /// </summary>
    public bool Flush()
    {
        if (FilePath is null) { IsDirty = false; return true; }
        if (!IsDirty && File.Exists(FilePath)) return true;
        try
        {
            JsonFileWriter.Write(FilePath, this, static (w, store) => store.WriteJson(w), indented: true, BeforeReplace);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Failures is not null) Failures.Report("Preferences", FilePath, e);
            else _log?.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
            return false;
        }
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartArray("entries");
        // In key order, as Entries lists them, sorted in a list kept for the next save. The keys alone are
        // sorted: a sort of strings is precompiled, one of key and value pairs was compiled at the first save.
        // Read through the table's own walk (its key collection is an object made at first use) and sorted by
        // a kept comparison (a sort given a comparer makes a delegate of it at every save).
        var keys = _sortedKeys;
        keys.Clear();
        foreach (var (key, _) in _values) keys.Add(key);
        keys.Sort(string.CompareOrdinal);
        foreach (var key in keys) WriteEntry(w, key, _values[key]);
        keys.Clear();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>One entry as a JSON object: key, type ("int", "float", "string") and value.</summary>
    public static void WriteEntry(Utf8JsonWriter w, string key, PrefValue v)
    {
        w.WriteStartObject();
        w.WriteString("key", key);
        switch (v.Type)
        {
            case PrefType.Int: w.WriteString("type", "int"); w.WriteNumber("value", v.Int); break;
            case PrefType.Float:
                w.WriteString("type", "float");
                if (float.IsFinite(v.Float)) w.WriteNumber("value", v.Float);
                else w.WriteString("value", v.Float.ToString(CultureInfo.InvariantCulture));
                break;
            default: w.WriteString("type", "string"); w.WriteString("value", v.String); break;
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        string path = FilePath!;
        // Temporary files left by a save that never finished: the store itself is the truth.
        AtomicFile.RemoveLeftovers(path, TimeSpan.FromMinutes(10));
        var read = PlayerFile.Read(path);
        if (read.State == PlayerFileState.Missing) return;
        if (!read.HasBytes)
        {
            // Nothing could be read; a pipe, a device link or an oversized file is moved aside whole,
            // an unreadable file stays where it is (the next save replaces it only if the folder allows).
            string keptText;
            if (read.State == PlayerFileState.Unreadable) keptText = "it stays where it is";
            else keptText = PlayerFile.KeptText(PlayerFile.KeepAside(path, null, out string problem), problem);
            _log?.Error($"Preferences file '{path}' cannot be used ({read.Problem}); {keptText}, and the game starts with default settings.");
            return;
        }
        var problems = new List<string>();
        try
        {
            ReadEntries(read.Bytes, _values, problems);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            problems.Clear();
            problems.Add(e.Message);
        }
        if (problems.Count == 0) return;
        string? aside = PlayerFile.KeepAside(path, read.Bytes, out string why);
        string outcome = _values.Count > 0
            ? $"the other {_values.Count} entr{(_values.Count == 1 ? "y is" : "ies are")} kept"
            : "the game starts with default settings";
        _log?.Error($"Preferences file '{path}' is partly unreadable ({Summary(problems)}); {PlayerFile.KeptText(aside, why)}, and {outcome}.");
    }

    private static string Summary(List<string> problems) =>
        problems.Count <= 3 ? string.Join("; ", problems) : string.Join("; ", problems.Take(3)) + $"; and {problems.Count - 3} more";

    /// <summary>
    /// Reads the entries of a store file into <paramref name="into"/>: every good entry is taken, every
    /// bad one (unknown type, missing key, a number out of range) is left out with a reason in
    /// <paramref name="problems"/>. Throws only when the text is not a store at all.
    /// </summary>
    /// <exception cref="JsonException">Not JSON.</exception>
    /// <exception cref="FormatException">JSON, but without an entry list.</exception>
    internal static void ReadEntries(byte[] bytes, Dictionary<string, PrefValue> into, List<string> problems)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        JsonElement entries;
        try
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out entries) || entries.ValueKind != JsonValueKind.Array)
                throw new FormatException("no entry list");
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException("a member name that is not readable text", e);
        }
        int index = 0;
        foreach (var e in entries.EnumerateArray())
        {
            try
            {
                if (TryReadEntry(e, out string key, out var value, out string problem)) into[key] = value;
                else problems.Add($"entry {index}: {problem}");
            }
            catch (InvalidOperationException)
            {
                // A member name holding half of a surrogate pair cannot even be compared.
                problems.Add($"entry {index}: a name that is not readable text");
            }
            index++;
        }
    }

    private static bool TryReadEntry(JsonElement e, out string key, out PrefValue value, out string problem)
    {
        key = "";
        value = default;
        if (e.ValueKind != JsonValueKind.Object) { problem = "not an object"; return false; }
        if (!TryString(e, "key", out key) || key.Length == 0) { problem = "no key"; return false; }
        if (!TryString(e, "type", out string type)) { problem = $"'{key}' has no type"; return false; }
        if (!e.TryGetProperty("value", out var v)) { problem = $"'{key}' has no value"; return false; }
        switch (type)
        {
            case "int":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { value = new PrefValue(PrefType.Int, i, 0f, null); problem = ""; return true; }
                problem = $"'{key}': {Shown(v)} is not a 32-bit whole number";
                return false;
            case "float":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)
                    || v.ValueKind == JsonValueKind.String && TryString(v, out string text) && float.TryParse(text, System.Globalization.NumberStyles.Float, CultureInfo.InvariantCulture, out f))
                { value = new PrefValue(PrefType.Float, 0, f, null); problem = ""; return true; }
                problem = $"'{key}': {Shown(v)} is not a number";
                return false;
            case "string":
                if (v.ValueKind == JsonValueKind.String && TryString(v, out string s)) { value = new PrefValue(PrefType.String, 0, 0f, s); problem = ""; return true; }
                problem = $"'{key}': the value is not a readable text";
                return false;
            default:
                problem = $"'{key}' has the unknown type '{Cut(type)}'";
                return false;
        }
    }

    private static bool TryString(JsonElement obj, string name, out string text)
    {
        text = "";
        return obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && TryString(v, out text);
    }

    /// <summary>A JSON string's text; false for one that holds half a surrogate pair, which no text can carry.</summary>
    private static bool TryString(JsonElement v, out string text)
    {
        try { text = v.GetString() ?? ""; return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    private static string Shown(JsonElement v) => Cut(v.GetRawText());

    private static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
