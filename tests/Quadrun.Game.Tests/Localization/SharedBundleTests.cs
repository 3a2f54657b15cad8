/*
 * Checks that games in one process can share parsed language bundles without disturbing each
 * other. The tests start headless games through NewGame and read texts through the static
 * BundleManager.Instance, which answers for the current game. They cover parallel reading, edits
 * private to one game, files changed on disk between games, and parsing ahead of the first game.
 * Changed or broken bundles are made in a temporary folder, so the shipped ones stay as they are.
 */
using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Localization;

/// <summary>The language bundles read once per process and shared by every game in it.</summary>
public sealed class SharedBundleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quadrun-shared-bundles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A fresh data folder per game keeps the settings of one, such as its language, from reaching
    /// another.
    /// </summary>
    private HeadlessHost NewGame(string? resources = null) => new(new HeadlessHostOptions
    {
        DataFolder = Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N")),
        ResourceFolder = resources,
    });

    private static readonly DeviceLanguage[] Languages = { DeviceLanguage.English, DeviceLanguage.Spanish, DeviceLanguage.German, DeviceLanguage.French };

    [Fact]
    public void Games_on_parallel_threads_read_the_right_texts_from_one_shared_parse()
    {
        // What each language shows for its plain texts, read straight from the shipped files.
        string folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Bundles");
        // The expected texts come from separate loads of the files, so a mix-up in the shared
        // bundles cannot also spoil what they are compared with.
        var english = BundleFile.Load(Path.Combine(folder, "English.json"));
        var expected = new Dictionary<DeviceLanguage, List<(string Key, string Text)>>();
        foreach (var language in Languages)
        {
            var bundle = BundleFile.Load(Path.Combine(folder, language + ".json"));
            var texts = new List<(string, string)>();
            foreach (var entry in english.Entries)
            {
                // The raw file text is compared with the shown text, so entries with a bracket or
                // a backslash are left out.
                if (entry.Text.Contains('[') || entry.Text.Contains('\\')) continue;
                // Mirrors the expected fallback: the English text stands in when an entry is not
                // translatable, is missing from the language or is empty there.
                string text = entry.Translatable && bundle.Get(entry.Key) is { Text.Length: > 0 } local ? local.Text : entry.Text;
                texts.Add((entry.Key, text));
            }
            Assert.NotEmpty(texts);
            expected[language] = texts;
        }

        // One slot per game, written only by its own iteration, so no lock is needed. Failures
        // arrive from several threads at once and go through a concurrent queue.
        var playEntries = new BundleData?[8];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, playEntries.Length, new ParallelOptions { MaxDegreeOfParallelism = playEntries.Length }, i =>
        {
            using var game = NewGame();
            var language = Languages[i % Languages.Length];
            // Eight games over four languages put each language in two games. If a Reassign
            // reached another game, that game's texts would come out in the wrong language.
            BundleManager.Instance.Reassign(language);
            for (int round = 0; round < 50; round++)
                foreach (var (key, text) in expected[language])
                    if (BundleManager.Instance.GetText(key) is var shown && shown != text) failures.Enqueue($"{language} {key}: '{shown}', not '{text}'");
            playEntries[i] = BundleUtils.GetDefaultBundle()!.Get("PLAY");
        });

        Assert.Empty(failures);
        // Reference equality is the proof of sharing: separate parses would give equal texts but
        // different objects.
        Assert.All(playEntries, e => Assert.Same(playEntries[0], e));
    }

    [Fact]
    public void A_change_one_game_makes_to_its_bundles_stays_in_that_game()
    {
        using var first = NewGame();
        var bundle = BundleUtils.GetDefaultBundle()!;
        Assert.True(bundle.SetText("PLAY", "PLAY FIRST"));
        bundle.Add("ONLY_IN_FIRST", "ONLY HERE", true);
        // Edits the list directly, without the bundle's own methods, so the isolation must also
        // hold for the list and not just for SetText and Add.
        bundle.BundleData.RemoveAll(e => e.Key == "OPTIONS");
        Assert.Equal("PLAY FIRST", BundleManager.Instance.GetText("PLAY"));
        Assert.Equal("ONLY HERE", BundleManager.Instance.GetText("ONLY_IN_FIRST"));
        Assert.Equal("OPTIONS", BundleManager.Instance.GetText("OPTIONS")); // the key itself: no entry left

        using (var second = NewGame())
        {
            var untouched = BundleUtils.GetDefaultBundle()!;
            Assert.NotSame(bundle, untouched);
            Assert.Equal("PLAY", BundleManager.Instance.GetText("PLAY"));
            Assert.Equal("ONLY_IN_FIRST", BundleManager.Instance.GetText("ONLY_IN_FIRST"));
            Assert.NotNull(untouched.Get("OPTIONS"));
            Assert.Equal(bundle.Count, untouched.Count); // one added, one removed
        }

        // Creating the second game made it the current one, so the first must be selected again
        // before Instance answers for it.
        Engine.Current = first.Engine;
        Assert.Equal("PLAY FIRST", BundleManager.Instance.GetText("PLAY"));
    }

    [Fact]
    public void A_bundle_file_changed_on_disk_is_read_again_by_the_next_game()
    {
        string resources = Path.Combine(_root, "Resources");
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "Bundles")))
        {
            Directory.CreateDirectory(Path.Combine(resources, "Bundles"));
            File.Copy(file, Path.Combine(resources, "Bundles", Path.GetFileName(file)));
        }
        string englishFile = Path.Combine(resources, "Bundles", "English.json");

        // The lower-case label tells a hit from a miss: a found entry gives PLAY, while a missing
        // one would give back "play" unchanged.
        using (NewGame(resources)) Assert.Equal("PLAY", BundleManager.Instance.GetText("play"));

        // The same length and time of change as before would hide an edit; the play text grows by four.
        File.WriteAllText(englishFile, File.ReadAllText(englishFile).Replace("\"Text\": \"PLAY\"", "\"Text\": \"PLAY NOW\"", StringComparison.Ordinal));
        using (NewGame(resources)) Assert.Equal("PLAY NOW", BundleManager.Instance.GetText("play"));

        // The file is no longer valid JSON, so the whole bundle is lost, not a single text.
        File.WriteAllText(englishFile, "{ not a bundle");
        using (var broken = NewGame(resources))
        {
            Assert.Equal("play", BundleManager.Instance.GetText("play")); // no default bundle: the label itself
            Assert.True(broken.Engine.Log.Contains("Bundle skipped"));
        }
    }
    [Fact]
    public void Bundles_parsed_ahead_leave_a_broken_file_for_the_game_to_report()
    {
        string resources = Path.Combine(_root, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Bundles"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Resources", "Bundles", "English.json"), Path.Combine(resources, "Bundles", "English.json"));
        File.WriteAllText(Path.Combine(resources, "Bundles", "Broken.json"), "{ not a bundle");

        // Neither the broken file nor the missing folder may throw here, as an exception would
        // fail the test.
        GameUtils.ParseBundlesAhead(resources);
        GameUtils.ParseBundlesAhead(Path.Combine(_root, "no such folder"));

        using var game = NewGame(resources);
        Assert.Equal("PLAY", BundleManager.Instance.GetText("play"));
        // This game's log did not exist during the early parse, so the broken file has to be
        // reported again, or for the first time, when the game loads its bundles.
        Assert.True(game.Engine.Log.Contains("Bundle skipped"));
        Assert.Equal(new[] { "English" }, BundleUtils.GetBundleNames());
    }
}
