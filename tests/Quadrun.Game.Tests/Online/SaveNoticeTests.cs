/*
 * Runs the real scenes on a data folder of its own and makes saving fail, then reads the notice
 * the player gets. Failures come from a folder in the place of the store's file, from a reported
 * exception, or from a small file system filled to the brim. Other cases start the game on
 * settings files with stray carriage returns. Open keeps the host in a field that Panel, Shown and
 * Dispose use, so files meant for the start must be written before it is called.
 */
using Marrowick;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Online;

/// <summary>What the player sees when progress cannot be saved, and starts with settings files that have stray carriage returns.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets a fresh folder and a blocked store
    /// cannot spoil the next one.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quadrun-notice-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public SaveNoticeTests()
    {
        // The language is held in static state that outlives a host, so it is reset both before
        // and after a test.
        LocalizationSetup.Reset();
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        // The host goes first, so that its files are closed before the folder is deleted.
        _host?.Dispose();
        LocalizationSetup.Reset();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private string UserFile => Path.Combine(_data, "yourSettingsFile.ini");

    private HeadlessHost Open(string scene)
    {
        _host = new HeadlessHost(new HeadlessHostOptions { DataFolder = _data, RegisterScenes = GameScenes.Register });
        _host.LoadScene(scene);
        _host.Step();
        return _host;
    }

    /// <summary>
    /// The search includes inactive objects, because the tests also look at the panel while it is
    /// hidden.
    /// </summary>
    private SceneObject Panel => _host!.Engine.Scenes.Find("SaveNoticePanel", includeInactive: true)!;
    private string Shown => _host!.Engine.Scenes.FindComponent<SaveNotice>()!.MessageText!.Text;

    /// <summary>The store's own file is taken by a folder, so the next save fails for real.</summary>
    private void BlockPreferences() => Directory.CreateDirectory(Path.Combine(_data, "prefs.json"));

    [Theory]
    [InlineData(null, "Progress can't be saved: the disk refused it")]
    [InlineData("Spanish", "No se puede guardar el progreso: el disco lo ha rechazado")]
    [InlineData("German", "Fortschritt kann nicht gespeichert werden: Der Datenträger hat es abgelehnt")]
    public void A_save_that_fails_is_told_on_screen_once_in_the_players_language(string? language, string text)
    {
        // Without a language no settings file is written, and the default English text is
        // expected.
        if (language is not null) File.WriteAllText(UserFile, $"[User]\nLanguage = {language}\n");
        var host = Open(MenuScene.Name);
        Assert.False(Panel.ActiveInHierarchy);
        // This must come after the start but before the store's first save: CreateDirectory throws
        // when a file of that name already exists.
        BlockPreferences();

        host.Engine.Prefs.SetInt("probe", 1);
        Assert.False(host.Engine.Prefs.Flush());
        host.Step();
        Assert.True(Panel.ActiveInHierarchy);
        Assert.Equal(text, Shown);
        Assert.True(host.Engine.Log.Contains("could not be saved to"));

        // Gone after a few seconds, and the same failure again is not told twice.
        host.StepSeconds(7f);
        Assert.False(Panel.ActiveInHierarchy);
        // A new value, 2 after 1, gives the second flush a change to write, so it fails again by
        // itself.
        host.Engine.Prefs.SetInt("probe", 2);
        Assert.False(host.Engine.Prefs.Flush());
        host.StepSeconds(0.5f);
        Assert.False(Panel.ActiveInHierarchy);
    }

    [Fact]
    public void A_failure_during_a_scene_change_is_shown_by_the_next_scene_and_a_full_disk_has_its_own_words()
    {
        var host = Open(MenuScene.Name);
        BlockPreferences();
        host.Engine.Prefs.SetInt("probe", 1);
        host.LoadScene(Level1Scene.Name); // the scene change saves the store
        host.Step();
        Assert.True(Panel.ActiveInHierarchy);
        Assert.Equal("Progress can't be saved: the disk refused it", Shown);

        // A failure of another kind is told even though one has been shown already. The exception
        // carries 28, the number Linux gives for a full disk, along with the matching message.
        host.Engine.SaveFailures.Report("Achievements", Path.Combine(_data, "achievements.json"), new IOException("No space left on device", 28));
        host.Step();
        Assert.Equal("Progress can't be saved: the disk is full", Shown);
    }

    /// <summary>
    /// The rows put a carriage return inside a value, double it before the line feed, and use it
    /// alone as the line end. Only the first damages the value: "Spa\rnish" is read as "Spa", so
    /// CREDITS stays in the default language.
    /// </summary>
    [Theory]
    [InlineData("[User]\r\nLanguage = Spa\rnish\r\n", "Spa", "CREDITS")]
    [InlineData("[User]\r\r\nLanguage = Spanish\r\r\n", "Spanish", "CRÉDITOS")]
    [InlineData("[User]\rLanguage = French\r", "French", "CRÉDITS")]
    public void Carriage_returns_in_the_settings_file_never_stop_the_start(string content, string language, string credits)
    {
        File.WriteAllText(UserFile, content);
        var host = Open(MenuScene.Name);
        // A value cut by a carriage return names no language, so the texts fall back to the default ones.
        Assert.Equal(language, BundleManager.Instance.BundleName);
        Assert.Equal(credits, LocalizationSetup.Text("CREDITS"));
        Assert.Equal(0, host.Engine.Log.Count(LogLevel.Error));
        // The file is whole again, one setting a line, and a damaged original is kept aside.
        Assert.Contains($"Language = {language}\n", File.ReadAllText(UserFile));
        Assert.DoesNotContain("\r", File.ReadAllText(UserFile));
        // Only the row whose value was cut needs the copy, which must match the first content
        // exactly.
        if (content.Contains("Spa\rnish", StringComparison.Ordinal)) Assert.Equal(content, File.ReadAllText(UserFile + ".corrupt"));
    }

    [Fact]
    public void On_a_disk_that_is_really_full_the_old_files_stay_and_the_player_is_told()
    {
        // A small file system of its own, filled up; only where this process may mount one (root on Linux).
        string disk = Path.Combine(_data, "disk");
        Directory.CreateDirectory(disk);
        // Run gives 0 only when the mount worked. On other systems, or without the right to mount,
        // the test ends here without checking anything.
        if (!OperatingSystem.IsLinux() || Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", disk) != 0) return;
        try
        {
            string folder = Path.Combine(disk, "data");
            // This host is disposed at the end of the block, before the second one opens the same
            // folder.
            using (var first = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder, RegisterScenes = GameScenes.Register }))
            {
                first.LoadScene(MenuScene.Name);
                first.Engine.Prefs.SetInt("best", 7);
                Assert.True(first.Engine.Prefs.Flush());
            }
            LocalizationSetup.Reset();
            // Logs and lock files are left out, since a new start may touch them; the bytes of the
            // rest are kept for comparison.
            var before = Directory.GetFiles(folder).Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal))
                .ToDictionary(f => f, File.ReadAllBytes);
            using (var filler = new FileStream(Path.Combine(disk, "filler"), FileMode.CreateNew))
            {
                var block = new byte[4096];
                // Writes blocks until the file system refuses one. At 256k, at most 64 blocks of
                // 4096 bytes fit, so the loop ends soon.
                try { while (true) filler.Write(block); } catch (IOException) { }
            }

            _host = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder, RegisterScenes = GameScenes.Register });
            _host.LoadScene(MenuScene.Name); // the start stores the language again: refused
            _host.Engine.Prefs.SetInt("best", 8);
            Assert.False(_host.Engine.Prefs.Flush());
            _host.Step();

            Assert.True(Panel.ActiveInHierarchy);
            Assert.Equal("Progress can't be saved: the disk is full", Shown);
            Assert.True(_host.Engine.Log.Contains("No space left on device"));
            Assert.Equal(SaveFailureKind.DiskFull, _host.Engine.SaveFailures.LastNotice);
            // A save that cut the old file before writing the new one would show up here as
            // changed bytes.
            foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally
        {
            // Open files would keep the file system busy, so the host is disposed before the
            // unmount. The field is cleared so that Dispose does not dispose it again, and the
            // unmount comes before Dispose deletes the folder.
            _host?.Dispose();
            _host = null;
            Run("umount", disk);
        }
    }

    /// <summary>
    /// Waits for the program and returns its exit code, or -1 when it cannot be started, for
    /// instance because it does not exist. Arguments are passed one by one without a shell, so
    /// paths need no quoting.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
