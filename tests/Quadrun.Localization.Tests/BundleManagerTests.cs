/*
 * Checks how BundleManager chooses a language, turns a label into text and falls back when a text
 * is missing, and how a culture maps to a device language. The constructor gives a fresh host a
 * full English default bundle and deliberately partial Spanish and French ones. Tests reach the
 * manager through its static Instance, so a stored settings file or UiCulture has to be in place
 * before the first access, which settles the language and may store it.
 */
using System.Globalization;
using Marrowick;

namespace Quadrun.Localization.Tests;

/// <summary>
/// The manager is process-wide state, and xUnit does not run tests of one collection in parallel.
/// It also builds a new instance of this class per test case, so each case gets its own host and
/// bundles.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class BundleManagerTests : IDisposable
{
    private readonly TestHost _host = GlobalState.Fresh();

    public BundleManagerTests()
    {
        // "MAIN MENU" is found later as "Main_Menu" but not as "main menu", so spaces in a label
        // become underscores when it is added. TWO_LINES holds a backslash and an n, which the
        // lookup turns into a real line break.
        var english = Bundles.Make("English", true,
            ("PLAY", "PLAY"),
            ("MAIN MENU", "Main menu"),
            ("LEVEL_OF", "Level [PARAM_0] of [PARAM_1]"),
            ("CHAIN", "[PARAM_0]-[PARAM_1]"),
            ("TWO_LINES", "first\\nsecond"),
            ("ONLY_ENGLISH", "English only"),
            ("EMPTY_ABROAD", "Kept"));
        // The false marks the text as not translatable, so the Spanish "Cuadrún" below must be
        // ignored.
        english.Add("BRAND", "Quadrun", false);
        _host.AddBundle(english);
        _host.AddBundle(Bundles.Make("Spanish", false,
            ("PLAY", "JUGAR"),
            ("LEVEL_OF", "Nivel [PARAM_0] de [PARAM_1]"),
            ("BRAND", "Cuadrún"),
            ("EMPTY_ABROAD", "")));
        _host.AddBundle(Bundles.Make("French", false, ("PLAY", "JOUER")));
    }

    public void Dispose() => _host.Dispose();

    private string UserFile => Path.Combine(_host.PersistentDataPath, "yourSettingsFile.ini");

    /// <summary>
    /// Markers are replaced in order: "[PARAM_0]-[PARAM_1]" first becomes "[PARAM_1]-[PARAM_1]",
    /// then "x-x". Markers without a value stay as they are, and an unknown label comes back in the
    /// caller's own casing.
    /// </summary>
    [Theory]
    [InlineData("play", null, "PLAY")]
    [InlineData("main menu", null, "main menu")]   // lookup upper-cases but does not turn spaces into "_"
    [InlineData("Main_Menu", null, "Main menu")]
    [InlineData("nothing here", null, "nothing here")]
    [InlineData("level_of", new[] { "3", "17" }, "Level 3 of 17")]
    [InlineData("level_of", new string[0], "Level [PARAM_0] of [PARAM_1]")]
    [InlineData("level_of", new[] { "3" }, "Level 3 of [PARAM_1]")]
    [InlineData("chain", new[] { "[PARAM_1]", "x" }, "x-x")]       // an inserted value meets the later markers
    [InlineData("two_lines", null, "first\nsecond")]
    public void GetText_in_the_default_language(string label, string[]? parameters, string expected)
    {
        // Set explicitly so that the result does not depend on the culture of the machine running
        // the test.
        BundleManager.Instance.Reassign(DeviceLanguage.English);
        Assert.Equal(expected, BundleManager.Instance.GetText(label, parameters));
    }

    [Theory]
    [InlineData("play", "JUGAR")]
    [InlineData("only_english", "English only")] // missing in Spanish
    [InlineData("empty_abroad", "Kept")]         // empty in Spanish
    [InlineData("brand", "Quadrun")]             // not translatable in the default bundle
    public void GetText_prefers_the_current_language_where_it_may(string label, string expected)
    {
        BundleManager.Instance.Reassign(DeviceLanguage.Spanish);
        Assert.Equal(expected, BundleManager.Instance.GetText(label));
        Assert.Equal("Nivel 1 de 2", BundleManager.Instance.GetText("LEVEL_OF", new[] { "1", "2" }));
    }

    [Fact]
    public void Without_a_default_bundle_every_label_comes_back_as_given()
    {
        // Replaces the host made by the constructor, so its English default is out of reach.
        // "Play" in the given casing differs from both "PLAY" and "JUGAR", so neither bundle can
        // have supplied it.
        using var other = GlobalState.Fresh();
        other.AddBundle(Bundles.Make("Spanish", false, ("PLAY", "JUGAR")));
        Assert.Equal("Play", BundleManager.Instance.GetText("Play"));
    }

    [Fact]
    public void The_stored_language_wins_over_the_device_language()
    {
        File.WriteAllText(UserFile, "[User]\nLanguage = French\n");
        // A competing choice: if the device language won, the lookup would give "JUGAR".
        _host.UiCulture = CultureInfo.GetCultureInfo("es-ES");
        Assert.Equal("JOUER", BundleManager.Instance.GetText("PLAY"));
        Assert.Equal("French", BundleManager.Instance.BundleName);
    }

    [Fact]
    public void A_stored_language_without_a_bundle_falls_back_to_the_default_texts()
    {
        File.WriteAllText(UserFile, "[User]\nLanguage = Italian\n");
        Assert.Equal("PLAY", BundleManager.Instance.GetText("PLAY"));
        Assert.Null(BundleManager.Instance.CurrentBundle);
    }

    [Fact]
    public void A_first_run_takes_the_device_language_and_stores_it()
    {
        _host.UiCulture = CultureInfo.GetCultureInfo("es-MX");
        Assert.False(File.Exists(UserFile));

        // This lookup has to come before the file is read, since first use of the manager is what
        // writes it.
        Assert.Equal("JUGAR", BundleManager.Instance.GetText("PLAY"));

        Assert.Equal("[User]\nLanguage = Spanish\n", File.ReadAllText(UserFile));
    }

    [Fact]
    public void An_explicit_language_holds_for_the_process_but_is_not_stored()
    {
        _host.UiCulture = CultureInfo.GetCultureInfo("de-DE");
        _ = BundleManager.Instance;                      // stores German (no bundle: default texts)
        // Comes after German has been stored, so the final check would notice if this call
        // overwrote the file.
        BundleManager.Instance.Reassign(DeviceLanguage.French);
        Assert.Equal("JOUER", BundleManager.Instance.GetText("PLAY"));
        Assert.Equal("[User]\nLanguage = German\n", File.ReadAllText(UserFile));
    }

    [Fact]
    public void Unreadable_user_settings_do_not_stop_the_lookup()
    {
        // A non-recursive delete succeeds only while the folder is empty. The plain file then put
        // at its path makes the settings file inside it impossible to read or create.
        Directory.Delete(_host.PersistentDataPath);
        File.WriteAllText(_host.PersistentDataPath, "not a folder");
        _host.UiCulture = CultureInfo.GetCultureInfo("fr-FR");

        Assert.Equal("JOUER", BundleManager.Instance.GetText("PLAY"));
        // The failure is logged, while the language still comes from the culture.
        Assert.Contains(_host.Lines, l => l.Level == "error" && l.Text.Contains("user settings"));
    }

    /// <summary>
    /// The region is mostly irrelevant, but Chinese is split into simplified and traditional,
    /// Norwegian Bokmål counts as Norwegian and Croatian as SerboCroatian. A language with no
    /// counterpart, such as Swahili, gives Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("en-GB", DeviceLanguage.English)]
    [InlineData("pt-BR", DeviceLanguage.Portuguese)]
    [InlineData("nb-NO", DeviceLanguage.Norwegian)]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("hr-HR", DeviceLanguage.SerboCroatian)]
    [InlineData("sw-KE", DeviceLanguage.Unknown)]
    [InlineData("", DeviceLanguage.Unknown)]
    public void The_device_language_comes_from_the_interface_culture(string culture, DeviceLanguage expected)
    {
        Assert.Equal(expected, DeviceLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }
}
