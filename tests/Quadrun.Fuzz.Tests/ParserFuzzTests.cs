/*
 * Fuzzes the parsers for preferences, INI settings, bundles, profile and achievements, translation
 * answers and the command line. Each test makes a generator from good examples with Mutations,
 * passes it to FuzzBudget.Run with a check that throws when a rule is broken, and gives the
 * returned figures to Passed. The checks that rewrite files use a new folder for each input and
 * read the same bytes a second way, to learn whether the rewrite had to keep the original aside.
 * Documented exceptions are caught inside the check, because one that leaves it counts as
 * unhandled.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Marrowick;
using Quadrun.Desktop.Cli;
using Quadrun.Game;

namespace Quadrun.Fuzz.Tests;

/// <summary>
/// Every parser that reads a player's file, a server's answer or the command line, fed damaged
/// inputs for a fixed time. Each holds that it never throws what it does not document, never takes
/// longer than <see cref="FuzzBudget.HangLimit"/>, and never rewrites a file it could not fully read
/// without keeping the original aside.
/// </summary>
public sealed class ParserFuzzTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quadrun-fuzz-" + Guid.NewGuid().ToString("N"));
    private long _next;

    public ParserFuzzTests()
    {
        Directory.CreateDirectory(_root);
        LocalizationHost.Current = new FileHost(log: TextWriter.Null);
    }

    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    /// <summary>
    /// Some runs use four threads, so the number is taken with Interlocked: two inputs must not
    /// share a folder, or one check would read the other's files.
    /// </summary>
    private string NewFolder()
    {
        string dir = Path.Combine(_root, Interlocked.Increment(ref _next).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Called at the end of a check so that folders do not pile up over a long run. When a check
    /// throws, its folder stays until Dispose deletes the root.
    /// </summary>
    private static void Remove(string dir) { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// The copy must match the original byte for byte; a ".corrupt" file with other content does
    /// not count.
    /// </summary>
    private static bool KeptAside(string path, byte[] original) =>
        File.Exists(path + ".corrupt") && File.ReadAllBytes(path + ".corrupt").AsSpan().SequenceEqual(original);

    /// <summary>
    /// A broken rule already makes Run throw. The test for Inputs &gt; 0 also fails a run that
    /// tried nothing.
    /// </summary>
    private static void Passed(FuzzBudget.Figures f) =>
        Assert.True(f.Inputs > 0 && f.Exceptions == 0 && f.Hangs == 0 && f.SilentOverwrites == 0);

    [Fact]
    public void Preference_store()
    {
        var inputs = Mutations.Bytes(
            "{\"version\":1,\"entries\":[{\"key\":\"best\",\"type\":\"int\",\"value\":42},{\"key\":\"vol\",\"type\":\"float\",\"value\":0.5},{\"key\":\"nan\",\"type\":\"float\",\"value\":\"NaN\"},{\"key\":\"name\",\"type\":\"string\",\"value\":\"Ana \\u00e9\"}]}",
            "{\"entries\":[]}", "");
        Passed(FuzzBudget.Run("preference store", inputs, (bytes, f) =>
        {
            string dir = NewFolder();
            string path = Path.Combine(dir, "prefs.json");
            File.WriteAllBytes(path, bytes);
            var store = new PreferenceStore(path, new RuntimeLog());
            // Copied before the probe is added: these are the entries the store got out of the
            // damaged file, and each must survive the rewrite.
            var loaded = store.Entries.ToList();

            bool lossy;
            // Reads the same bytes apart from the store. A reported problem or a refused document
            // both mean that the file holds something a rewrite would lose, so a copy must then
            // exist.
            try
            {
                var problems = new List<string>();
                PreferenceStore.ReadEntries(bytes, new Dictionary<string, PrefValue>(StringComparer.Ordinal), problems);
                lossy = problems.Count > 0;
            }
            catch (Exception e) when (e is JsonException or FormatException) { lossy = true; }

            // Gives Flush a change to write; without a rewrite there would be nothing to check.
            store.SetInt("fuzz.probe", 1);
            if (!store.Flush()) throw new InvalidOperationException("the store could not be saved");
            if (lossy && !KeptAside(path, bytes)) FuzzBudget.SilentOverwrite(f, "preferences rewritten without the original kept aside");
            // Opened anew from the path, so the comparison sees what reached the disk and not the
            // first store's memory.
            var again = new PreferenceStore(path, null);
            foreach (var (key, value) in loaded)
                if (!again.TryGet(key, out var v) || v != value) FuzzBudget.SilentOverwrite(f, $"preference '{key}' lost in the rewrite");
            Remove(dir);
        }, threads: Environment.ProcessorCount > 4 ? 4 : 1));
    }

    [Fact]
    public void Ini_settings()
    {
        var inputs = Mutations.Bytes("[User]\nLanguage = Spanish\n", "\n",
            "[User]\r\nLanguage = French\r\n\r\n[Game]\nLevel = [1, 2]\n", "# note\n; other\n[User]\nLanguage =\nLevel = 3\n");
        Passed(FuzzBudget.Run("INI settings", inputs, (bytes, f) =>
        {
            string dir = NewFolder();
            string path = Path.Combine(dir, "yourSettingsFile.ini");
            File.WriteAllBytes(path, bytes);
            var config = new Config(path, Property.User);
            config.Init();
            // Only the reading matters here: whether the setting is present depends on the edits,
            // so the answer is dropped.
            _ = config.ReadConfig<string>(ConfigKeys.Language).IsPresent();
            try { _ = config.ReadConfigList<int>(ConfigKeys.Level)?.Count(); }
            catch (JsonException) { } // documented: the setting is not a list of numbers

            // GetString turns broken bytes into U+FFFD instead of throwing, but keeps a byte order
            // mark as U+FEFF. The mark is cut off next, so that it does not become part of the
            // first line, such as "[User]".
            string text = new UTF8Encoding(false).GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            IniFormat.Parse(text, out var badLines);

            config.WriteConfig(ConfigKeys.Language, "English");
            config.UpdateFile();
            if (badLines.Count > 0 && !KeptAside(path, bytes)) FuzzBudget.SilentOverwrite(f, "settings rewritten without the original kept aside");
            // A second Config has to get "English" from the file, which shows that UpdateFile
            // wrote it in a form the parser reads back.
            var again = new Config(path, Property.User);
            again.Init();
            if (again.ReadConfig<string>(ConfigKeys.Language).Get() != "English") throw new InvalidOperationException("the written setting did not come back");
            Remove(dir);
        }));
    }

    [Fact]
    public void Bundles()
    {
        // The main seed goes through Serialize, so the edits start from the format the writer
        // really produces. Its texts hold parameters, markup, a backslash followed by n, and a
        // character outside the basic plane.
        var seed = new Bundle { AssetName = "English", BundleName = "English", DefaultLanguage = true };
        seed.Add("PLAY", "PLAY", true);
        seed.Add("LEVEL_OF", "LEVEL [PARAM_0] OF [PARAM_1]\\n<b>go</b>", true);
        seed.Add("BRAND", "Quadrun \u00e9 \U0001F600", false);
        var inputs = Mutations.Text(BundleFile.Serialize(seed), "{\"Name\":\"X\",\"BundleName\":\"X\",\"DefaultLanguage\":false,\"BundleData\":[]}");
        Passed(FuzzBudget.Run("bundles", inputs, (text, f) =>
        {
            Bundle bundle;
            // A refused text ends the check here and still counts as an input, because Sample
            // counts in its finally block.
            try { bundle = BundleFile.Parse(text, "fuzz.json"); }
            catch (BundleFormatException) { return; } // documented: the file is not a bundle
            // Whatever Parse accepts, even from a damaged text, must survive a round trip. The
            // counts are compared first, so the loop by index cannot run past the end of the
            // second list.
            var again = BundleFile.Parse(BundleFile.Serialize(bundle), "again.json");
            if (again.BundleData.Count != bundle.BundleData.Count) throw new InvalidOperationException("a bundle does not survive writing and reading");
            for (int i = 0; i < bundle.BundleData.Count; i++)
                if (again.BundleData[i].Text != bundle.BundleData[i].Text) throw new InvalidOperationException("a text changed in writing and reading");
        }));
    }

    [Fact]
    public void Profile_and_achievements()
    {
        var profiles = Mutations.Bytes("{\"name\":\"Ana\",\"created\":\"2024-05-01T10:00:00Z\"}", "{}");
        var achievements = Mutations.Bytes("{\"player\":\"Ana\",\"unlocked\":[{\"id\":\"first\",\"at\":\"2024-05-01T10:00:00Z\"},{\"id\":\"second\",\"at\":\"2024-05-02T10:00:00Z\"}]}");
        Passed(FuzzBudget.Run("profile and achievements", Gen.Select(profiles, achievements), (pair, f) =>
        {
            var (profile, unlocked) = pair;
            string dir = NewFolder();
            string profilePath = Path.Combine(dir, LocalGameServices.ProfileFile);
            string achievementsPath = Path.Combine(dir, LocalGameServices.AchievementsFile);
            File.WriteAllBytes(profilePath, profile);
            File.WriteAllBytes(achievementsPath, unlocked);

            // Both damaged files must be in the folder before the services open it.
            var services = new LocalGameServices(dir, new RuntimeLog());
            bool signedIn = false, saved = false;
            // The flags are read straight after each call, so this check relies on the callbacks
            // running before Authenticate and ReportProgress return.
            services.Authenticate(ok => signedIn = ok);
            if (!signedIn) throw new InvalidOperationException("sign-in failed");
            // This id is in none of the seeds, so reporting it at 100 adds an unlock that has to
            // be saved over the damaged file.
            services.ReportProgress("fuzz-id", 100.0, ok => saved = ok);
            if (!saved) throw new InvalidOperationException("the unlock was not saved");

            // An untouched profile needs no copy; only one whose bytes changed must have its
            // original aside.
            if (!File.ReadAllBytes(profilePath).AsSpan().SequenceEqual(profile) && !KeptAside(profilePath, profile))
                FuzzBudget.SilentOverwrite(f, "profile rewritten without the original kept aside");
            // Null means some part could not be read, so the whole original must be kept aside.
            // Otherwise the ids are known, and it is enough that each is still unlocked.
            var ids = StrictIds(unlocked);
            if (ids is null) { if (!KeptAside(achievementsPath, unlocked)) FuzzBudget.SilentOverwrite(f, "achievements rewritten without the original kept aside"); }
            else if (!ids.All(services.IsUnlocked)) FuzzBudget.SilentOverwrite(f, "an unlocked achievement was lost");
            Remove(dir);
        }, threads: Environment.ProcessorCount > 4 ? 4 : 1));
    }

    /// <summary>The ids of an achievements file read strictly, or null when any part of it is not as written.</summary>
    private static List<string>? StrictIds(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("unlocked", out var list) || list.ValueKind != JsonValueKind.Array) return null;
            var ids = new List<string>();
            foreach (var e in list.EnumerateArray())
            {
                // One bad entry makes the whole file count as damaged instead of being skipped:
                // ids "first" and 7 give null, not a list with "first" alone.
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) return null;
                string text = id.GetString()!;
                if (text.Length == 0) return null;
                ids.Add(text);
            }
            return ids;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    [Fact]
    public void Translation_answers()
    {
        var inputs = Mutations.Text(
            "[[[\"Hola {_0_}.\",\"Hello {_0_}.\",,,1],[\"Mundo [br] \\\"x\\\"\",\"World.\",,,1]],,\"en\"]",
            "[[[\"caf\\u00e9\",\"x\",null,null,10]],null,\"en\",null,null,null,1]",
            "{\"sentences\":[{\"trans\":\"Hola\"}],\"src\":\"en\"}");
        Passed(FuzzBudget.Run("translation answers", inputs, (body, f) =>
        {
            // Nothing is compared and nothing is caught: any text, however broken, must pass
            // through these calls without an exception and within the time limit.
            string text = TranslatorService.Tidy(TranslatorService.ParseAnswer(body, "en"));
            _ = TranslatorManager.Unprotect(text);
            _ = TranslatorManager.Protect(body);
        }, threads: Environment.ProcessorCount > 4 ? 4 : 1));
    }

    /// <summary>
    /// Option names mixed with values that fit and values at the edges, such as 2147483648, one
    /// more than an int holds. The list also seeds the mutated words.
    /// </summary>
    private static readonly string[] Words =
    {
        "--help", "--headless", "--scene", "--seconds", "--frames", "--seed", "--data-dir", "--report", "--autoplay", "--benchmark",
        "--record", "--replay", "--screenshot", "--width", "--height", "--fullscreen", "--audio-log", "--trace", "--to", "--dir",
        "--timeout", "--all", "Level1", "Italian", "English", "2147483648", "-1", "0", "1e9", "NaN", "2.5", "99999", "", " ", "-", "--",
        "a.json", "\u0000", "\\ud83d", "translate-bundle",
    };

    [Fact]
    public void Command_line()
    {
        // Whole words get past the check of option names, so the values after them are tried as
        // well; mutated words test the names themselves.
        var word = Gen.OneOf(Gen.Int[0, Words.Length - 1].Select(i => Words[i]), Mutations.Text(Words));
        var inputs = word.Array[0, 8];
        // The print function quotes each argument, so that empty and blank ones can be seen in a
        // failure.
        Passed(FuzzBudget.Run("command line", inputs, (args, f) =>
        {
            // The filter lets a refusal through only when its message is a single line; one with a
            // line break is not caught and fails the run.
            try { _ = CommandLine.Parse(args).FrameLimit; }
            catch (CommandLineException e) when (!e.Message.Contains('\n', StringComparison.Ordinal)) { }

            // The translation command's own arguments, without a host so nothing leaves the machine.
            var noHost = args.Where(a => !a.Contains("host", StringComparison.Ordinal)).ToArray();
            int code = BundleTranslateCommand.Run(noHost, TextWriter.Null, TextWriter.Null, new TranslatorOptions());
            // Bad arguments must end in an exit code from 0 to 2, not in an exception.
            if (code is < 0 or > 2) throw new InvalidOperationException($"exit code {code}");
        }, print: a => string.Join(" ", a.Select(x => "'" + x + "'"))));
    }
}
