using System.Globalization;
using System.Text.Json;

namespace Quadrun.Runtime;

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
/// (temporary file, flushed to disk, renamed over the old one), so a crash at any moment leaves the old
/// or the new store, never a torn one. A store file that cannot be read is kept beside it as
/// "*.corrupt" with one log line, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly RuntimeLog? _log;

    /// <summary>An in-memory store (no file).</summary>
    public PreferenceStore(RuntimeLog? log = null) { _log = log; }

    /// <summary>A store backed by <paramref name="path"/>, read now.</summary>
    public PreferenceStore(string path, RuntimeLog? log) : this(log)
    {
        FilePath = path;
        Load();
    }

    public string? FilePath { get; }
    public bool IsDirty { get; private set; }
    public int Count => _values.Count;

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

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count > 0) IsDirty = true;
        _values.Clear();
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes unflushed changes now. Returns false (with a log line) when the disk refused.</summary>
    public bool Flush()
    {
        if (FilePath is null) { IsDirty = false; return true; }
        if (!IsDirty && File.Exists(FilePath)) return true;
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    WriteJson(w);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
            return false;
        }
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartArray("entries");
        foreach (var (key, v) in Entries) WriteEntry(w, key, v);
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
        // A leftover temporary file is a flush that never finished: the old store is the truth.
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } catch (IOException) { }
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
                throw new FormatException("no entry list");
            var loaded = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            foreach (var e in entries.EnumerateArray())
            {
                string key = e.GetProperty("key").GetString() ?? throw new FormatException("entry without key");
                string type = e.GetProperty("type").GetString() ?? "";
                var value = e.GetProperty("value");
                loaded[key] = type switch
                {
                    "int" => new PrefValue(PrefType.Int, value.GetInt32(), 0f, null),
                    "float" => new PrefValue(PrefType.Float, 0, value.ValueKind == JsonValueKind.String
                        ? float.Parse(value.GetString()!, CultureInfo.InvariantCulture) : value.GetSingle(), null),
                    "string" => new PrefValue(PrefType.String, 0, 0f, value.GetString() ?? ""),
                    _ => throw new FormatException($"unknown type '{type}'"),
                };
            }
            foreach (var kv in loaded) _values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            string kept = path + ".corrupt";
            try { File.Copy(path, kept, overwrite: true); }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { kept = "(could not be kept)"; }
            _log?.Error($"Preferences file '{path}' is unreadable ({e.Message}); it was kept as '{kept}' and the game starts with default settings.");
            _values.Clear();
        }
    }
}
