/*
 * Tests the way of an achievement from the PlayGamesLogros component through LocalGameServices to
 * the toast and the files in the data folder. Tests of the component run it in a Stage, a headless
 * host with one small scene; tests of damaged files create LocalGameServices directly on a
 * temporary folder. What was saved is checked by reading the files or by opening another
 * LocalGameServices on the same folder, which has only the files to go by. Social is static, so
 * Stage resets it at both ends of its life.
 */
using System.Text.Json;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Online;

public class AchievementTests
{
    /// <summary>A scene with the achievements component and the toast, in a host of its own.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host;

        public Stage(bool refuseSignIn = false, string? folder = null)
        {
            // Comes before the host is built, so that static state left by an earlier test cannot
            // reach this scene.
            Social.Reset();
            Host = new HeadlessHost(new HeadlessHostOptions
            {
                DataFolder = folder,
                RegisterScenes = e => e.Scenes.Register("Stage", _ =>
                {
                    new SceneObject("ScriptLogros").AddComponent<PlayGamesLogros>();
                    AchievementToast.Create();
                }),
            });
            // Has to be set before the scene loads: sign-in happens during the load, and the tests
            // read IsAuthenticated straight after construction.
            Services.SignInRefused = refuseSignIn;
            Host.LoadScene("Stage");
        }

        public LocalGameServices Services => LocalGameServices.For(Host.Engine);
        public PlayGamesLogros Logros => Host.Engine.Scenes.FindComponent<PlayGamesLogros>()!;
        public AchievementToast Toast => Host.Engine.Scenes.FindComponent<AchievementToast>()!;

        public void Dispose()
        {
            Host.Dispose();
            Social.Reset();
        }
    }

    /// <summary>
    /// The names are lookup keys for GameServicesSettings.Find and have to match the settings' own
    /// spelling, including the different ending for level 7.
    /// </summary>
    [Theory]
    [InlineData(1, "achievement_level_1_completed")]
    [InlineData(7, "achievement_level_7_complete")]
    [InlineData(9, "achievement_level_9_completed")]
    [InlineData(10, "achievement_level_10_completed")]
    public void Each_operation_reports_its_own_achievement_once_signed_in(int number, string name)
    {
        using var s = new Stage();
        Assert.True(s.Services.IsAuthenticated);
        Assert.Same(s.Logros, PlayGamesLogros.instance);
        s.Logros.Logro(number);
        string id = GameServicesSettings.Find(name)!.Id;
        Assert.Equal(18, id.Length);
        // Comparing the whole list checks two things at once: the operation reported the right
        // identifier, and it reported nothing else.
        Assert.Equal(new[] { id }, s.Services.Reports);
    }

    [Fact]
    public void The_ten_identifiers_are_distinct_and_share_their_first_16_characters()
    {
        var all = GameServicesSettings.Achievements;
        Assert.Null(GameServicesSettings.LoadError);
        Assert.Equal(10, all.Count);
        Assert.Equal(10, all.Select(a => a.Id).Distinct().Count());
        // The identifiers differ only after their 16th character, so code that shortens them or
        // compares a prefix would take all ten for the same achievement.
        Assert.Single(all.Select(a => a.Id[..16]).Distinct());
    }

    [Fact]
    public void A_first_unlock_is_saved_and_toasted_once_and_a_repeat_is_reported_again()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quadrun-ach-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var s = new Stage(folder: folder))
            {
                s.Logros.Logro1();
                s.Host.Step();
                Assert.Equal("Level 1 completed", s.Toast.LastShownTitle);
                Assert.Equal("ACHIEVEMENT UNLOCKED", s.Toast.HeadingText!.Text);
                Assert.True(s.Toast.Panel!.ActiveSelf);
                // The toast has to hide its panel by itself within these four seconds; nothing in
                // the test closes it.
                s.Host.StepSeconds(4f);
                Assert.False(s.Toast.Panel.ActiveSelf);

                s.Toast.Panel.SetActive(false);
                s.Logros.Logro1();
                s.Host.Step();
                Assert.False(s.Toast.Panel.ActiveSelf);
                // Reports counts both calls, while the toast reacted only to the first: a repeat
                // still goes to the service but is no longer a new unlock.
                Assert.Equal(2, s.Services.Reports.Count);
            }
            // The unlocks are in the data folder, whole, for the next start.
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, LocalGameServices.AchievementsFile)));
            // Two reports of the same achievement still make a single entry in the file.
            Assert.Single(doc.RootElement.GetProperty("unlocked").EnumerateArray());
            Assert.False(File.Exists(Path.Combine(folder, LocalGameServices.AchievementsFile + ".tmp")));
            // A new instance on the same folder knows nothing of the earlier one, so a true answer
            // can only come from the file.
            var again = new LocalGameServices(folder);
            Assert.True(again.IsUnlocked(GPGSIds.achievement_level_1_completed));
        }
        finally
        {
            // A file still in use must not turn a passed test into a failed one, so IOException is
            // swallowed here; other exceptions still get through.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Signed_out_nothing_is_reported_and_signing_in_later_does_not_catch_up()
    {
        using var s = new Stage(refuseSignIn: true);
        Assert.False(s.Services.IsAuthenticated);
        s.Logros.Logro3();
        Assert.Empty(s.Services.Reports);
        s.Services.SignInRefused = false;
        s.Services.Authenticate(_ => { });
        Assert.True(s.Services.IsAuthenticated);
        // Read after sign-in has succeeded: had the earlier Logro3 call been queued, its
        // achievement would show up here. Only the fresh call below unlocks it.
        Assert.Empty(s.Services.UnlockedIds);
        s.Logros.Logro3();
        Assert.Single(s.Services.UnlockedIds);
    }

    [Fact]
    public void Unreadable_profile_and_achievement_files_are_kept_aside_and_play_goes_on()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quadrun-ach-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, LocalGameServices.ProfileFile), "nonsense");
            File.WriteAllText(Path.Combine(folder, LocalGameServices.AchievementsFile), "{ broken");
            var services = new LocalGameServices(folder);
            // The callback has to run before Authenticate returns, since the flag is asserted
            // right after the call and no frame is stepped in between. ReportProgress is held to
            // the same below.
            bool signedIn = false;
            services.Authenticate(ok => signedIn = ok);
            Assert.True(signedIn);
            bool unlocked = false;
            services.ReportProgress("any-id", 100.0, ok => unlocked = ok);
            Assert.True(unlocked);
            Assert.Equal("nonsense", File.ReadAllText(Path.Combine(folder, LocalGameServices.ProfileFile + ".corrupt")));
            Assert.Equal("{ broken", File.ReadAllText(Path.Combine(folder, LocalGameServices.AchievementsFile + ".corrupt")));
            // The new unlock must have gone into a fresh, readable file in place of the broken
            // one.
            Assert.Contains("any-id", new LocalGameServices(folder).UnlockedIds);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// All four profiles follow the JSON grammar, so the name itself has to be examined: half a
    /// surrogate pair, a number, a missing property, and a root that is not even an object. The
    /// second argument is text expected in the log line.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"\\ud83d\"}", "half of a character pair")]
    [InlineData("{\"name\":42}", "not a text but number")]
    [InlineData("{\"created\":\"2024-01-01\"}", "no player name")]
    [InlineData("[1,2]", "no player name")]
    public void A_profile_without_a_usable_name_is_kept_aside_and_repaired_and_achievements_keep_working(string profile, string reason)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quadrun-ach-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, LocalGameServices.ProfileFile);
            File.WriteAllText(path, profile);
            var log = new RuntimeLog();
            for (int start = 0; start < 2; start++)
            {
                var services = new LocalGameServices(folder, log);
                bool signedIn = false;
                services.Authenticate(ok => signedIn = ok);
                Assert.True(signedIn);
                Assert.NotEqual("", services.PlayerName);
                // Each start reports its own id, id-0 and then id-1, so the last check can tell
                // that the second start added to the file of the first instead of replacing it.
                services.ReportProgress("id-" + start, 100.0, _ => { });
            }
            // Told once (the second start finds the repaired profile), the original kept as it was.
            var line = Assert.Single(log.Lines);
            Assert.Contains(path, line.Text);
            Assert.Contains(reason, line.Text);
            Assert.Equal(profile, File.ReadAllText(path + ".corrupt"));
            using var repaired = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(JsonValueKind.String, repaired.RootElement.GetProperty("name").ValueKind);
            // Sorted before comparing, so the test does not depend on the order in which the ids
            // are held.
            Assert.Equal(new[] { "id-0", "id-1" }, new LocalGameServices(folder).UnlockedIds.Order());
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void An_achievements_file_with_bad_entries_keeps_the_good_ones()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quadrun-ach-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, LocalGameServices.AchievementsFile);
            // Entries count from 0: entry 1 has a number for its id and entry 2 half a surrogate
            // pair, so both are dropped. Entry 3 has an unusable "at" but a good id, and the id
            // decides, so it stays.
            string content = "{\"unlocked\":[{\"id\":\"first\"},{\"id\":7},{\"id\":\"\\udc00\"},{\"id\":\"second\",\"at\":\"never\"}]}";
            File.WriteAllText(path, content);
            var log = new RuntimeLog();
            var services = new LocalGameServices(folder, log);
            Assert.Equal(new[] { "first", "second" }, services.UnlockedIds.Order());
            var line = Assert.Single(log.Lines);
            Assert.Contains("entry 1 has no readable id; entry 2 has no readable id", line.Text);
            Assert.Contains("the other 2 unlocked achievement(s) are kept", line.Text);
            // The copy set aside holds the whole original text, including the entries that were
            // dropped.
            Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
