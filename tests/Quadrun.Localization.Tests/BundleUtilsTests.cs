/*
 * Checks how BundleUtils finds, caches and reloads bundles, and how GameUtils.FindResource picks a
 * resource. Tests put bundles and raw resources into the fresh test host, and the static lookups
 * load them from there. The cache is filled on first access and then hides later additions, so the
 * order of AddBundle calls and lookups matters in each test.
 */
using Marrowick;

namespace Quadrun.Localization.Tests;

[Collection(GlobalState.Name)]
public sealed class BundleUtilsTests : IDisposable
{
    private readonly TestHost _host = GlobalState.Fresh();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void GetBundle_ignores_case_but_Exists_does_not()
    {
        _host.AddBundle(Bundles.Make("English", true, ("PLAY", "PLAY")));
        _host.AddBundle(Bundles.Make("Spanish", false, ("PLAY", "JUGAR")));

        // GetBundle and Exists treat the same name differently, so a false from Exists does not
        // mean that GetBundle returns null.
        Assert.Equal("Spanish", BundleUtils.GetBundle("SPANISH")!.AssetName);
        Assert.False(BundleUtils.Exists("SPANISH"));
        Assert.True(BundleUtils.Exists("Spanish"));
        Assert.Null(BundleUtils.GetBundle(""));
        Assert.Null(BundleUtils.GetBundle(null));
        Assert.Equal(new[] { "English", "Spanish" }, BundleUtils.GetBundleNames());
    }

    [Fact]
    public void The_first_default_bundle_in_load_order_wins()
    {
        _host.AddBundle(Bundles.Make("Spanish", false));
        _host.AddBundle(Bundles.Make("French", true));
        _host.AddBundle(Bundles.Make("English", true));
        Assert.Equal("French", BundleUtils.GetDefaultBundle()!.AssetName);
    }

    [Fact]
    public void Without_bundles_there_is_no_default_and_every_access_loads_again()
    {
        Assert.Null(BundleUtils.GetDefaultBundle());
        Assert.Null(BundleUtils.GetBundle("English"));
        // An empty list does not count as a filled cache. The count is taken after the earlier
        // lookups, and reading the property once more must add exactly one load.
        int loads = _host.ResourceLoads;
        _ = BundleUtils.BundleListCache;
        Assert.Equal(loads + 1, _host.ResourceLoads);
    }

    [Fact]
    public void A_filled_cache_is_kept_until_a_reload_is_asked_for()
    {
        _host.AddBundle(Bundles.Make("English", true));
        Assert.Single(BundleUtils.GetBundles(false));
        // German is added after the cache was filled with one bundle, so it stays unseen until
        // GetBundles(true) reloads and finds two.
        _host.AddBundle(Bundles.Make("German", false));
        Assert.Single(BundleUtils.BundleListCache);

        Assert.Equal(2, BundleUtils.GetBundles(true).Count);
        Assert.False(BundleUtils.ObsoleteCache);

        _host.AddBundle(Bundles.Make("French", false));
        // ClearCache makes the next access load again, which brings French in as the third.
        BundleUtils.ClearCache();
        Assert.Equal(3, BundleUtils.BundleListCache.Count);
    }

    [Fact]
    public void A_broken_bundle_file_is_skipped_with_one_line_naming_it_and_the_others_load()
    {
        _host.AddBundle(Bundles.Make("English", true, ("PLAY", "PLAY")));
        // Broken stops in the middle of its JSON, while Partial is valid JSON without BundleData.
        // Each costs one error line, and German, added after them, still loads.
        _host.AddResource("Bundles", "Broken", "{ \"Name\": \"Broken\", ");
        _host.AddResource("Bundles", "Partial", "{\"Name\":\"Partial\",\"BundleName\":\"p\",\"DefaultLanguage\":false}");
        _host.AddBundle(Bundles.Make("German", false, ("PLAY", "SPIELEN")));

        Assert.Equal(new[] { "English", "German" }, BundleUtils.GetBundleNames());
        Assert.Equal(2, _host.Lines.Count);
        Assert.Contains(_host.Lines, l => l.Level == "error" && l.Text.Contains("Bundles/Broken.json") && l.Text.Contains("not valid JSON"));
        Assert.Contains(_host.Lines, l => l.Level == "error" && l.Text.Contains("Bundles/Partial.json") && l.Text.Contains("BundleData"));
    }

    [Fact]
    public void FindResource_by_name_takes_the_last_match_ignoring_case()
    {
        _host.AddResource("Texts", "Intro", "first");
        _host.AddResource("Texts", "Other", "other");
        _host.AddResource("Texts", "INTRO", "second");

        Assert.Equal("second", GameUtils.FindResource<TextResource>("Texts", "intro")!.Text);
        // Without a name the first resource in the folder is taken, here as a plain string; with a
        // name the last match wins.
        Assert.Equal("first", GameUtils.FindResource<string>("Texts"));
        Assert.Null(GameUtils.FindResource<TextResource>("Texts", "missing"));
        Assert.Null(GameUtils.FindResource<TextResource>("Nothing", "intro"));
    }
}
