using System.Globalization;
using Quadrun.Runtime;

namespace Marrowick;

/// <summary>The catalogue of language bundles: loads every bundle under the resource folder "Bundles" and caches them.</summary>
public static class BundleUtils
{
    /// <summary>Resource folder from which all bundles are loaded.</summary>
    public const string BUNDLE_RESOURCE_URI = "Bundles";

    /// <summary>Folder of language files for the authoring side; not read at run time.</summary>
    public const string BUNDLE_IMPORTS_RESOURCE_URI = "Bundles/Imports";

    /// <summary>Images of the authoring side; not read at run time.</summary>
    public const string BUNDLE_SPRITES_RESOURCE_URI = "Marrowick/Sprites";

    // Each running game keeps its own copy (see EngineLocals).
    private sealed class PerEngine
    {
        public List<Bundle>? _bundleListCache;
        public bool _obsoleteCache;
    }

    private static List<Bundle>? _bundleListCache { get => EngineLocal<PerEngine>.Current._bundleListCache; set => EngineLocal<PerEngine>.Current._bundleListCache = value; }
    private static bool _obsoleteCache { get => EngineLocal<PerEngine>.Current._obsoleteCache; set => EngineLocal<PerEngine>.Current._obsoleteCache = value; }

    /// <summary>The loaded bundles, loading them first when missing, empty or a reload was requested.</summary>
    public static List<Bundle> BundleListCache
    {
        get
        {
            if (_bundleListCache is null || _bundleListCache.Count == 0 || _obsoleteCache) LoadCache();
            return _bundleListCache!;
        }
    }

    /// <summary>Writing true reloads the cache at once; after any write the flag reads false.</summary>
    public static bool ObsoleteCache
    {
        get => _obsoleteCache;
        set
        {
            _obsoleteCache = value;
            if (value) LoadCache();
            _obsoleteCache = false;
        }
    }

    public static List<Bundle> GetBundles(bool obsoleteCache)
    {
        ObsoleteCache = obsoleteCache;
        return BundleListCache;
    }

    /// <summary>The asset names of the cached bundles, in cache order.</summary>
    public static List<string> GetBundleNames()
    {
        var names = new List<string>();
        foreach (var bundle in BundleListCache) names.Add(bundle.AssetName);
        return names;
    }

    /// <summary>The first bundle whose asset name matches <paramref name="name"/> ignoring case, or null.</summary>
    public static Bundle? GetBundle(string? name)
    {
        if (GameUtils.IsNull(name)) return null;
        var culture = CultureInfo.CurrentCulture;
        string wanted = name!.ToLower(culture);
        foreach (var bundle in BundleListCache)
            if (bundle.AssetName.ToLower(culture) == wanted) return bundle;
        return null;
    }

    /// <summary>The first bundle marked as the default language, or null.</summary>
    public static Bundle? GetDefaultBundle()
    {
        var bundles = GetBundles(false);
        if (bundles.Count == 0) return null;
        foreach (var bundle in bundles)
            if (bundle.DefaultLanguage) return bundle;
        return null;
    }

    /// <summary>Whether <paramref name="name"/> is exactly (case-sensitively) one of the bundle names.</summary>
    public static bool Exists(string? name) => name is not null && GetBundleNames().Contains(name, StringComparer.Ordinal);

    /// <summary>Empties the cache and reloads it at once.</summary>
    public static void ClearCache()
    {
        _bundleListCache = new List<Bundle>();
        LoadCache();
    }

    private static void LoadCache()
    {
        _bundleListCache = GameUtils.FindResources<Bundle>(BUNDLE_RESOURCE_URI);
        _obsoleteCache = false;
    }

    /// <summary>Forgets the cache, as a fresh process would.</summary>
    internal static void Reset()
    {
        _bundleListCache = null;
        _obsoleteCache = false;
    }
}
