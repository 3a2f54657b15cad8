/*
 * Checks the three settings files, user, game and graphics, through real files in the temporary
 * folders of a TestHost. A value written with WriteConfig stays in memory until UpdateFile saves
 * it, and a file is parsed on first access and then kept. Tests therefore put a prepared file in
 * place before touching Settings, and call GlobalState.ForgetAll when a value has to come from
 * disk again.
 */
using Marrowick;

namespace Quadrun.Localization.Tests;

[Collection(GlobalState.Name)]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Runs before each test, as xUnit builds a new instance every time: it installs a host with
    /// empty folders and drops settings cached by the test before.
    /// </summary>
    private readonly TestHost _host = GlobalState.Fresh();

    public void Dispose() => _host.Dispose();

    private string UserFile => Path.Combine(_host.PersistentDataPath, "yourSettingsFile.ini");

    [Fact]
    public void The_three_files_sit_in_their_folders()
    {
        Assert.Equal(UserFile, SettingsPath.ConfigUser);
        Assert.Equal(Path.Combine(_host.DataPath, "Resources", "yourInternalSettingsFile.ini"), SettingsPath.ConfigGame);
        Assert.Equal(Path.Combine(_host.DataPath, "Resources", "yourInternalSettingsFile2.ini"), SettingsPath.ConfigGraphics);
    }

    [Fact]
    public void First_access_creates_an_empty_file_and_the_language_is_not_present()
    {
        var result = Settings.InstanceUser.ReadConfig<string>(ConfigKeys.Language);

        // An empty settings file is a single line break, not zero bytes.
        Assert.Equal("\n", File.ReadAllText(UserFile));
        Assert.False(result.IsPresent());
        Assert.Null(result.Get());
        string ran = "";
        // IfPresent returns the result, so both branches can be chained, and exactly one of them
        // runs.
        result.IfPresent(_ => ran += "present").IfNotPresent(() => ran += "absent");
        Assert.Equal("absent", ran);
    }

    [Fact]
    public void A_written_language_reaches_the_file_and_a_fresh_start_reads_it()
    {
        Settings.InstanceUser.WriteConfig(ConfigKeys.Language, "French");
        Assert.Equal("\n", File.ReadAllText(UserFile)); // in memory until saved
        Settings.InstanceUser.UpdateFile();

        Assert.Equal("[User]\nLanguage = French\n", File.ReadAllText(UserFile));

        // Without this the next read would be answered from memory and prove nothing about the
        // file.
        GlobalState.ForgetAll();
        var result = Settings.InstanceUser.ReadConfig<string>(ConfigKeys.Language);
        Assert.True(result.IsPresent());
        string? seen = null;
        result.IfPresentOrNot(v => seen = v, () => seen = "none");
        Assert.Equal("French", seen);
    }

    [Fact]
    public void Reading_adds_the_empty_setting_which_is_saved_with_the_next_write()
    {
        var game = Settings.InstanceGame;
        // Asking for a missing setting adds it with an empty text. It still counts as not present,
        // yet the next UpdateFile writes it out as "Level = ".
        Assert.False(game.ReadConfig<string>(ConfigKeys.Level).IsPresent());
        game.UpdateFile();
        Assert.Equal("[Game]\nLevel = \n", File.ReadAllText(SettingsPath.ConfigGame));
    }

    /// <summary>
    /// An empty text counts as absent, and comment lines starting with # or ; are passed over. The
    /// section matters as well: the user settings read only [User], so a Language under [Game] is
    /// not found.
    /// </summary>
    [Theory]
    [InlineData("[User]\nLanguage =\n", false, null)]
    [InlineData("[User]\nLanguage = Spanish\n", true, "Spanish")]
    [InlineData("# kept by hand\n; also a comment\n[User]\nLanguage = German\n", true, "German")]
    [InlineData("[Game]\nLanguage = Spanish\n", false, null)] // another section's value is not this file's
    public void Presence_follows_the_text_of_the_setting(string file, bool present, string? value)
    {
        File.WriteAllText(UserFile, file);
        var result = Settings.InstanceUser.ReadConfig<string>(ConfigKeys.Language);
        Assert.Equal(present, result.IsPresent());
        Assert.Equal(value, result.Get());
    }

    [Fact]
    public void Values_are_stored_as_invariant_text_and_read_back_typed()
    {
        var graphic = Settings.InstanceGraphic;
        // Numbers are written with a point whatever the machine's culture, and enum values by
        // their name, so 1.5 and German survive the trip to disk and back.
        graphic.WriteConfig(ConfigKeys.Level, 1.5);
        graphic.WriteConfig(ConfigKeys.Language, DeviceLanguage.German);
        graphic.UpdateFile();

        Assert.Equal("[Graphic]\nLevel = 1.5\nLanguage = German\n", File.ReadAllText(SettingsPath.ConfigGraphics));
        GlobalState.ForgetAll();
        Assert.Equal(1.5, Settings.InstanceGraphic.ReadConfig<double>(ConfigKeys.Level).Get());
        Assert.Equal(DeviceLanguage.German, Settings.InstanceGraphic.ReadConfig<DeviceLanguage>(ConfigKeys.Language).Get());
        // Asking for an int does not turn a missing setting into a present 0.
        Assert.False(Settings.InstanceGraphic.ReadConfig<int>(ConfigKeys.None).IsPresent());
    }

    [Fact]
    public void A_value_that_is_not_the_asked_type_fails_the_read()
    {
        File.WriteAllText(UserFile, "[User]\nLevel = three\n");
        // The text is converted inside ReadConfig, so the exception comes from there and not from
        // a later Get.
        Assert.Throws<FormatException>(() => Settings.InstanceUser.ReadConfig<int>(ConfigKeys.Level));
    }

    [Fact]
    public void A_value_on_several_lines_is_refused_instead_of_breaking_the_file()
    {
        // Written as it stands, the second line of this value would become a section header and
        // change the meaning of what follows. The save afterwards shows that no part of the
        // refused value was kept.
        Assert.Throws<ArgumentException>(() => Settings.InstanceUser.WriteConfig(ConfigKeys.Language, "French\n[Game]"));
        Settings.InstanceUser.UpdateFile();
        Assert.DoesNotContain("[Game]", File.ReadAllText(UserFile));
    }

    [Fact]
    public void Malformed_lines_are_skipped_reported_and_kept_in_a_copy()
    {
        string damaged = "[User]\nthis is not a setting\nLanguage = Spanish\n[Broken\n";
        File.WriteAllText(UserFile, damaged);

        Assert.Equal("Spanish", Settings.InstanceUser.ReadConfig<string>(ConfigKeys.Language).Get());

        // Both bad lines share one warning that names the file. Lines are counted from 1 with
        // [User] as the first, which gives 2 and 4; the good setting between them is still read.
        var line = Assert.Single(_host.Lines);
        Assert.Equal("warning", line.Level);
        Assert.Contains(UserFile, line.Text);
        Assert.Contains("2: 'this is not a setting'", line.Text);
        Assert.Contains("4: '[Broken'", line.Text);
        Assert.Equal(damaged, File.ReadAllText(UserFile + ".corrupt"));

        // Every read shares its way of reading: the damaged file's leaves the next read and save as they were.
        File.WriteAllText(UserFile, "[User]\nLanguage = French\n");
        GlobalState.ForgetAll();
        Assert.Equal("French", Settings.InstanceUser.ReadConfig<string>(ConfigKeys.Language).Get());
        Settings.InstanceUser.WriteConfig(ConfigKeys.Language, "German");
        Settings.InstanceUser.UpdateFile();
        Assert.Equal("[User]\nLanguage = German\n", File.ReadAllText(UserFile));
        // Still only the first warning, so the clean file was read without a complaint.
        Assert.Single(_host.Lines);
    }

    [Fact]
    public void A_file_that_cannot_be_created_fails_the_access_and_the_next_access_tries_again()
    {
        // The persistent folder is taken by a plain file, so nothing can be created inside it.
        Directory.Delete(_host.PersistentDataPath);
        // Deleting the folder without the recursive flag works because nothing has been written
        // into it yet.
        File.WriteAllText(_host.PersistentDataPath, "not a folder");

        Assert.ThrowsAny<IOException>(() => Settings.InstanceUser);

        // ForgetAll is deliberately not called here: the failed access must leave nothing behind,
        // so that the next one starts over and creates the file.
        File.Delete(_host.PersistentDataPath);
        Assert.False(Settings.InstanceUser.ReadConfig<string>(ConfigKeys.Language).IsPresent());
        Assert.True(File.Exists(UserFile));
    }

    [Fact]
    public void ReadConfigList_reads_a_json_list()
    {
        File.WriteAllText(UserFile, "[User]\nLevel = [1, 2, 3]\nLanguage =\n");
        // The setting's text is read as JSON, and an empty text gives an empty list instead of an
        // error.
        Assert.Equal(new[] { 1, 2, 3 }, Settings.InstanceUser.ReadConfigList<int>(ConfigKeys.Level));
        Assert.Empty(Settings.InstanceUser.ReadConfigList<int>(ConfigKeys.Language)!);
    }
}
