/*
 * Supplies the shared test setup: a host that keeps resources and log lines in memory, a way to
 * reset the library's process-wide state, and a short way to build bundles. A test class calls
 * GlobalState.Fresh for a new current host, adds resources or bundles before the library first
 * loads them, and disposes the host at the end to remove its folders.
 */
using System.Globalization;
using Marrowick;

namespace Quadrun.Localization.Tests;

/// <summary>A host with in-memory resources, captured log lines and its own temporary data folders.</summary>
internal sealed class TestHost : ILocalizationHost, IDisposable
{
    private readonly Dictionary<string, List<TextResource>> _resources = new(StringComparer.Ordinal);

    public TestHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "marrowick-tests", Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        PersistentDataPath = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string Root { get; }
    public string DataPath { get; }
    public string PersistentDataPath { get; }
    public CultureInfo UiCulture { get; set; } = CultureInfo.GetCultureInfo("en-US");
    public List<(string Level, string Text)> Lines { get; } = new();
    /// <summary>
    /// Counts calls, not resources, so asking for an unknown folder counts too.
    /// </summary>
    public int ResourceLoads { get; private set; }

    public void Info(string message) => Lines.Add(("info", message));
    public void Warning(string message) => Lines.Add(("warning", message));
    public void Error(string message) => Lines.Add(("error", message));

    public IReadOnlyList<TextResource> LoadTextResources(string folder)
    {
        ResourceLoads++;
        // Hands out a copy, so a resource added later does not change a list the library already
        // holds.
        return _resources.TryGetValue(folder, out var list) ? list.ToList() : new List<TextResource>();
    }

    /// <summary>
    /// The first resource of a folder creates its list within the expression; later ones join it in
    /// the order added.
    /// </summary>
    public void AddResource(string folder, string name, string text) =>
        (_resources.TryGetValue(folder, out var list) ? list : _resources[folder] = new()).Add(new TextResource(name, text, $"{folder}/{name}.json"));

    /// <summary>
    /// The bundle is stored as text and so goes through parsing when loaded. Changes made to the
    /// object after this call do not reach the library.
    /// </summary>
    public void AddBundle(Bundle bundle) => AddResource(BundleUtils.BUNDLE_RESOURCE_URI, bundle.AssetName, BundleFile.Serialize(bundle));

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so a folder that cannot be
        // removed is left behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Tests that use the library's process-wide state run one at a time, each from a fresh start.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    /// <summary>
    /// Has to be a constant because the Collection attributes of the test classes use it.
    /// </summary>
    public const string Name = "localization global state";

    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    internal static TestHost Fresh()
    {
        var host = new TestHost();
        LocalizationHost.Current = host;
        ForgetAll();
        return host;
    }

    /// <summary>Drops every shared object, as a new process start would.</summary>
    internal static void ForgetAll()
    {
        BundleUtils.Reset();
        BundleManager.Reset();
        Settings.Reset();
        SettingsPath.Reset();
        TranslatorManager.Reset();
    }
}

internal static class Bundles
{
    /// <summary>
    /// Asset name and bundle name are the same here, and the entries keep the order in which they
    /// are given.
    /// </summary>
    public static Bundle Make(string name, bool isDefault, params (string Key, string Text)[] entries)
    {
        var bundle = new Bundle { AssetName = name, BundleName = name, DefaultLanguage = isDefault };
        foreach (var (key, text) in entries) bundle.Add(key, text, true);
        return bundle;
    }
}
