using System.Globalization;

namespace Marrowick;

/// <summary>
/// The texts of one language: a list of entries. The asset name is the language's name as
/// <see cref="DeviceLanguage"/> spells it, and every lookup by language uses it.
/// </summary>
/// <remarks>
/// A bundle read from a file starts out on the file's <see cref="SharedBundle"/>, which every game in
/// the process reads; it takes a list of its own the first time anything asks for the list itself
/// (<see cref="BundleData"/>) or changes an entry, so one game's changes never reach another game.
/// </remarks>
public sealed class Bundle
{
    private SharedBundle? _shared;
    private List<BundleData>? _own;

    /// <summary>
    /// The entries, in the order they were added: this bundle's own list, made on first use (reading
    /// without changing goes through <see cref="Entries"/> and <see cref="Get(string)"/>).
    /// </summary>
    public List<BundleData> BundleData
    {
        get => _own ??= TakeOwnList();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _own = value;
            _shared = null;
        }
    }

    /// <summary>
    /// The shared entries this bundle reads while it has taken no list of its own; null once it has (its
    /// texts may then differ from them) or when it never had any.
    /// </summary>
    public SharedBundle? SharedEntries => _own is null ? _shared : null;

    /// <summary>The entries, read only, in order; never copies them.</summary>
    public IReadOnlyList<BundleData> Entries => (IReadOnlyList<BundleData>?)_own ?? _shared?.Entries ?? Array.Empty<BundleData>();

    public int Count => _own?.Count ?? _shared?.Entries.Count ?? 0;

    /// <summary>A display name; lookups never use it.</summary>
    public string BundleName = "";

    /// <summary>True for the default-language bundle.</summary>
    public bool DefaultLanguage;

    /// <summary>The asset's own name: the language name ("Spanish").</summary>
    public string AssetName { get; set; } = "";

    public Bundle() { }

    public Bundle(string key, string text) => Add(key, text, true);

    /// <summary>A bundle on the shared entries of <paramref name="shared"/>, its names and flag its own.</summary>
    public Bundle(SharedBundle shared)
    {
        _shared = shared;
        AssetName = shared.AssetName;
        BundleName = shared.BundleName;
        DefaultLanguage = shared.DefaultLanguage;
    }

    private List<BundleData> TakeOwnList()
    {
        var list = _shared is null ? new List<BundleData>() : new List<BundleData>(_shared.Entries);
        _shared = null;
        return list;
    }

    /// <summary>Adds an entry under the normalized key and returns that key ("" for an empty key).</summary>
    public string Add(string? key, string text, bool translatable) => Add(key, text, BundleType.Unset, translatable);

    /// <summary>Adds an entry of the given type under the normalized key and returns that key ("" for an empty key).</summary>
    public string Add(string? key, string text, BundleType bundleType, bool translatable)
    {
        if (string.IsNullOrEmpty(key))
        {
            LocalizationHost.Current.Info("The key cannot be empty");
            return "";
        }
        string normalized = NormalizeKey(key);
        var entry = new BundleData(normalized, text, bundleType, translatable) { Id = BundleData.Count + 1 };
        if (BundleData.Contains(entry))
            LocalizationHost.Current.Error("Error, the key ('" + key + "') already exists");
        else
            BundleData.Add(entry);
        return normalized;
    }

    /// <summary>Upper case (current culture), trimmed, each space turned into "_".</summary>
    public static string NormalizeKey(string key) => key.ToUpper(CultureInfo.CurrentCulture).Trim().Replace(" ", "_", StringComparison.Ordinal);

    /// <summary>The first entry with that id, or null.</summary>
    public BundleData? Get(long id)
    {
        var entries = Entries;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Id == id) return entries[i];
        return null;
    }

    /// <summary>The first entry whose key is exactly <paramref name="key"/> (no normalization), or null.</summary>
    public BundleData? Get(string key)
    {
        if (_own is null) return _shared?.Get(key);
        // Lookups run every frame for every marked label, so they go through an index of first
        // positions by key. The entry list is a public field, so the index is checked against it and
        // rebuilt whenever the list was changed behind its back.
        if (!IndexIsCurrent()) RebuildIndex();
        if (_index!.TryGetValue(key, out int at))
        {
            var found = BundleData[at];
            if (string.Equals(found.Key, key, StringComparison.Ordinal)) return found;
            RebuildIndex();
            return _index.TryGetValue(key, out at) ? BundleData[at] : null;
        }
        return null;
    }

    private Dictionary<string, int>? _index;
    private List<BundleData>? _indexedList;
    private int _indexedCount = -1;
    private BundleData? _indexedFirst, _indexedLast;

    private bool IndexIsCurrent()
    {
        var list = BundleData;
        if (_index is null || !ReferenceEquals(list, _indexedList) || list.Count != _indexedCount) return false;
        return list.Count == 0 || (ReferenceEquals(list[0], _indexedFirst) && ReferenceEquals(list[^1], _indexedLast));
    }

    private void RebuildIndex()
    {
        var list = BundleData;
        _index ??= new Dictionary<string, int>(StringComparer.Ordinal);
        _index.Clear();
        for (int i = 0; i < list.Count; i++)
            if (list[i]?.Key is { } k) _index.TryAdd(k, i);
        _indexedList = list;
        _indexedCount = list.Count;
        _indexedFirst = list.Count > 0 ? list[0] : null;
        _indexedLast = list.Count > 0 ? list[^1] : null;
    }

    public bool Contains(string key) => Get(key) is not null;

    /// <summary>Gives the first entry whose key is exactly <paramref name="key"/> another text; false when there is none.</summary>
    public bool SetText(string key, string text)
    {
        var list = BundleData;
        int index = list.FindIndex(e => string.Equals(e.Key, key, StringComparison.Ordinal));
        if (index < 0) return false;
        list[index] = list[index].WithText(text);
        return true;
    }

    /// <summary>Removes the entry whose key is exactly <paramref name="key"/>; nothing happens when there is none.</summary>
    public void Remove(string key)
    {
        int index = BundleData.FindIndex(e => string.Equals(e.Key, key, StringComparison.Ordinal));
        if (index >= 0) BundleData.RemoveAt(index);
    }

    /// <summary>Removes the entry at the 0-based position.</summary>
    public void Remove(int position) => BundleData.RemoveAt(position);

    public string Name() => BundleName;

    public override string ToString() => $"{AssetName} ({Count} entries{(DefaultLanguage ? ", default" : "")})";
}
