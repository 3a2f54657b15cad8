/*
 * Checks the real bundles copied beside the test program, not made-up ones. The constructor drops
 * the shared objects and installs a FileHost that reads the program's Resources folder, so
 * BundleUtils and BundleManager load the shipped files on first use. English, the default, is the
 * measure for the keys, their order and the markers of the other languages.
 */
using System.Text.RegularExpressions;
using Marrowick;

namespace Quadrun.Localization.Tests;

[Collection(GlobalState.Name)]
public sealed class ShippedBundlesTests : IDisposable
{
    private readonly StringWriter _log = new();
    /// <summary>
    /// Only lends its temporary data folders, so that settings are not written beside the program;
    /// it is not the current host.
    /// </summary>
    private readonly TestHost _folders = new();

    public ShippedBundlesTests()
    {
        GlobalState.ForgetAll();
        LocalizationHost.Current = new FileHost(Path.Combine(AppContext.BaseDirectory, "Resources"), _folders.DataPath, _folders.PersistentDataPath, _log);
    }

    public void Dispose() => _folders.Dispose();

    [Fact]
    public void The_four_languages_ship_beside_the_program_with_English_as_the_only_default()
    {
        var bundles = BundleUtils.GetBundles(true);

        // Anything logged while loading fails the test and shows up in the assert's message.
        Assert.Equal("", _log.ToString());
        Assert.Equal(new[] { "English", "French", "German", "Spanish" }, bundles.Select(b => b.AssetName).Order());
        Assert.Equal("English", Assert.Single(bundles, b => b.DefaultLanguage).AssetName);
    }

    [Fact]
    public void Every_language_has_every_key_with_a_text_and_the_same_markers()
    {
        var bundles = BundleUtils.GetBundles(true);
        var english = BundleUtils.GetDefaultBundle()!;
        var keys = english.BundleData.Select(e => e.Key).ToList();

        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Keys must be stored in their normalized form already, the form a looked-up key is
        // brought into.
        Assert.All(keys, k => Assert.Equal(Bundle.NormalizeKey(k), k));
        foreach (var bundle in bundles)
        {
            Assert.Equal(keys, bundle.BundleData.Select(e => e.Key));
            // Ids run from 1 without gaps, in the order of the entries.
            Assert.Equal(Enumerable.Range(1, keys.Count).Select(i => (long)i), bundle.BundleData.Select(e => e.Id));
            foreach (var entry in bundle.BundleData)
            {
                Assert.False(string.IsNullOrWhiteSpace(entry.Text), $"{bundle.AssetName} {entry.Key}");
                Assert.Equal(Markers(english.Get(entry.Key)!.Text), Markers(entry.Text));
            }
        }
    }

    [Fact]
    public void The_game_reads_the_shipped_texts()
    {
        BundleManager.Instance.Reassign(DeviceLanguage.Spanish);
        Assert.Equal("JUGAR", BundleManager.Instance.GetText("play"));
        Assert.Equal("NIVEL 3 DE 17", BundleManager.Instance.GetText("LEVEL_OF", new[] { "3", "17" }));
        Assert.Equal("Deutsch", BundleManager.Instance.GetText("GERMAN"));
    }

    /// <summary>
    /// Sorting lets a translation place its markers in another order, while a missing, extra or
    /// repeated one still shows. "[PARAM_1] of [PARAM_0]" gives "[PARAM_0],[PARAM_1]".
    /// </summary>
    private static string Markers(string text) => string.Join(",", Regex.Matches(text, @"\[PARAM_\d+\]").Select(m => m.Value).Order());
}
