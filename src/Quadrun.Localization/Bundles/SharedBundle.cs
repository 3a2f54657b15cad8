namespace Marrowick;

/// <summary>
/// A bundle file as parsed, read-only: its entries and the index of first positions by key, built
/// when it is made and never changed after, so any number of games on any threads read it at once.
/// Each game's <see cref="Bundle"/> starts out on one of these and takes its own copy of the entries
/// only when it changes them.
/// </summary>
public sealed class SharedBundle
{
    private readonly BundleData[] _entries;
    private readonly Dictionary<string, int> _firstByKey;

    public SharedBundle(string assetName, string bundleName, bool defaultLanguage, IReadOnlyList<BundleData> entries, IReadOnlyList<string>? warnings = null)
    {
        AssetName = assetName;
        BundleName = bundleName;
        DefaultLanguage = defaultLanguage;
        _entries = new BundleData[entries.Count];
        _firstByKey = new Dictionary<string, int>(entries.Count, StringComparer.Ordinal);
        for (int i = 0; i < _entries.Length; i++)
        {
            _entries[i] = entries[i];
            if (entries[i]?.Key is { } key) _firstByKey.TryAdd(key, i);
        }
        Warnings = warnings is null || warnings.Count == 0 ? Array.Empty<string>() : [.. warnings];
    }

    public string AssetName { get; }
    public string BundleName { get; }
    public bool DefaultLanguage { get; }

    /// <summary>What reading the file found worth a warning (each game that takes the bundle logs them again).</summary>
    public IReadOnlyList<string> Warnings { get; }

    public IReadOnlyList<BundleData> Entries => _entries;

    /// <summary>The first entry whose key is exactly <paramref name="key"/>, or null.</summary>
    public BundleData? Get(string key) => _firstByKey.TryGetValue(key, out int at) ? _entries[at] : null;
}
