/*
 * Runs the translate-bundle command in process against a loopback HTTP service and checks its exit
 * code, its output and the bundle files it leaves. The constructor writes an English default
 * bundle into a folder under the test host's root, Service starts a server and returns its origin
 * for --host, and Run captures both writers. The exit codes seen here are 0 for success, 1 when
 * some or all of the translation fails, and 2 when the arguments are refused.
 */
using System.Net;
using Marrowick;

namespace Quadrun.Localization.Tests;

[Collection(GlobalState.Name)]
public sealed class BundleTranslateCommandTests : IDisposable
{
    private readonly TestHost _host = GlobalState.Fresh();
    private readonly string _folder;
    /// <summary>
    /// Service adds each server it starts, so that Dispose can stop them when the test ends.
    /// </summary>
    private readonly List<LoopbackServer> _servers = new();

    public BundleTranslateCommandTests()
    {
        _folder = Path.Combine(_host.Root, "Bundles");
        // Three translatable entries and, below, one that is not: the counts in the tests rest on
        // these four. TWO_LINES holds a backslash and an n, not a real line feed.
        var english = Bundles.Make("English", true, ("PLAY", "PLAY"), ("TWO_LINES", "Line one\\nLine two"), ("LEVEL_OF", "LEVEL [PARAM_0] OF [PARAM_1]"));
        english.Add("BRAND", "Quadrun", false);
        BundleFile.Save(english, Path.Combine(_folder, "English.json"));
    }

    public void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Takes everything after "&amp;q=" to the end of the target, so it relies on q being the last
    /// query parameter; the 3 skips the marker itself.
    /// </summary>
    private static string Q(LoopbackServer.Request r) => WebUtility.UrlDecode(r.Target[(r.Target.IndexOf("&q=", StringComparison.Ordinal) + 3)..]);

    /// <summary>A service that says "hola" for "hello" and puts "ES " before anything else, failing for texts in <paramref name="failFor"/>.</summary>
    private string Service(params string[] failFor)
    {
        var server = new LoopbackServer(r =>
        {
            string q = Q(r);
            if (failFor.Contains(q)) return (503, "busy");
            string answer = q == "hello" ? "hola" : "ES " + q;
            // The translation is the first string of the first segment, followed by the source
            // text. Neither is JSON-escaped, so texts used in these tests must not contain a
            // double quote.
            return (200, $"[[[\"{answer}\",\"{q}\",,,1]],,\"en\"]");
        });
        _servers.Add(server);
        return server.Origin;
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var @out = new StringWriter();
        var err = new StringWriter();
        // Plain HTTP has to be allowed because the loopback server speaks no TLS; the timeout
        // keeps a stuck request from hanging the run.
        int code = BundleTranslateCommand.Run(args, @out, err, new TranslatorOptions { AllowInsecureHttp = true, Timeout = TimeSpan.FromSeconds(5) });
        return (code, @out.ToString(), err.ToString());
    }

    /// <summary>
    /// The leading command word is optional, as the mix of cases shows. Language names are matched
    /// with case, and "Unknown" is refused although it is a DeviceLanguage member.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--to is missing")]
    [InlineData(new[] { "translate-bundle", "--to" }, "--to needs a value")]
    [InlineData(new[] { "--to", "Spanish", "--colour" }, "unknown argument '--colour'")]
    [InlineData(new[] { "--to", "Klingon" }, "'Klingon' is not a language name")]
    [InlineData(new[] { "--to", "spanish" }, "'spanish' is not a language name")]
    [InlineData(new[] { "--to", "Unknown" }, "'Unknown' is not a language name")]
    [InlineData(new[] { "--to", "Faroese" }, "no code for Faroese")]
    [InlineData(new[] { "--to", "Spanish", "--timeout", "-1" }, "--timeout wants a number")]
    [InlineData(new[] { "--to", "Spanish", "--dir", "{none}" }, "does not exist")]
    [InlineData(new[] { "--to", "Spanish", "--dir", "{folder}" }, "No translation host is set")]
    [InlineData(new[] { "--to", "Spanish", "--dir", "{folder}", "--host", "https://h.example/x" }, "must not carry a path")]
    public void Bad_arguments_give_one_line_of_reason_then_the_usage_and_exit_2(string[] args, string reason)
    {
        // Attribute arguments must be constants, but the folder differs per test, so the cases
        // carry placeholders that are filled in here.
        args = args.Select(a => a.Replace("{folder}", _folder).Replace("{none}", Path.Combine(_folder, "none"))).ToArray();
        var (code, output, err) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = err.Split('\n');
        Assert.StartsWith("translate-bundle: ", lines[0]);
        Assert.Contains(reason, lines[0]);
        Assert.StartsWith("usage: translate-bundle --to", lines[1]);
    }

    [Fact]
    public void A_new_language_is_filled_from_the_default_bundle_keeping_markers_and_line_breaks()
    {
        var (code, output, err) = Run("translate-bundle", "--to", "Italian", "--dir", _folder, "--host", Service());

        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.StartsWith("Italian: 3 translated, 0 kept, 1 not translatable, 0 failed; written to ", output);
        var italian = BundleFile.Load(Path.Combine(_folder, "Italian.json"));
        Assert.Equal(("Italian", false), (italian.AssetName, italian.DefaultLanguage));
        // BRAND is counted as not translatable and is left out of the new file, so three entries
        // remain, in the order of the default bundle.
        Assert.Equal(new[] { "PLAY=ES PLAY", "TWO_LINES=ES Line one\\nLine two", "LEVEL_OF=ES LEVEL [PARAM_0] OF [PARAM_1]" },
            italian.BundleData.Select(e => e.Key + "=" + e.Text));
        // The source bundle must come through unchanged, and the command must leave the same host
        // current as before it ran.
        Assert.Equal("Line one\\nLine two", BundleFile.Load(Path.Combine(_folder, "English.json")).Get("TWO_LINES")!.Text);
        Assert.Same(_host, LocalizationHost.Current);
    }

    [Fact]
    public void Existing_texts_are_kept_unless_all_are_asked_for()
    {
        // An empty text counts as missing: TWO_LINES is filled and LEVEL_OF is added, while PLAY
        // keeps JUGAR until --all is given.
        var spanish = Bundles.Make("Spanish", false, ("PLAY", "JUGAR"), ("TWO_LINES", ""));
        BundleFile.Save(spanish, Path.Combine(_folder, "Spanish.json"));
        string host = Service();

        Assert.Equal(0, Run("--to", "Spanish", "--dir", _folder, "--host", host).Code);
        var filled = BundleFile.Load(Path.Combine(_folder, "Spanish.json"));
        Assert.Equal(new[] { "JUGAR", "ES Line one\\nLine two", "ES LEVEL [PARAM_0] OF [PARAM_1]" }, filled.BundleData.Select(e => e.Text));

        Assert.Equal(0, Run("--to", "Spanish", "--dir", _folder, "--host", host, "--all").Code);
        Assert.Equal("ES PLAY", BundleFile.Load(Path.Combine(_folder, "Spanish.json")).Get("PLAY")!.Text);
    }

    [Fact]
    public void Failed_entries_are_reported_left_out_and_the_rest_is_written()
    {
        // Only PLAY gets a 503. The exit code is 1 even though the file is written with the other
        // two entries, so a caller cannot read 1 as "no file".
        var (code, _, err) = Run("--to", "German", "--dir", _folder, "--host", Service(failFor: "PLAY"));

        Assert.Equal(1, code);
        Assert.Contains("translate-bundle: PLAY not translated", err);
        var german = BundleFile.Load(Path.Combine(_folder, "German.json"));
        Assert.Null(german.Get("PLAY"));
        Assert.Equal(2, german.BundleData.Count);
    }

    [Fact]
    public void An_unavailable_service_writes_nothing()
    {
        // When the service cannot be reached at all, no file appears, unlike the partial failure
        // above.
        var (code, _, err) = Run("--to", "French", "--dir", _folder, "--host", LoopbackServer.RefusingOrigin());

        Assert.Equal(1, code);
        Assert.Contains("the translation service is unavailable", err);
        Assert.False(File.Exists(Path.Combine(_folder, "French.json")));
    }

    [Fact]
    public void The_default_language_cannot_be_a_target()
    {
        // English.json is the default bundle, so naming it as target is treated as a bad argument,
        // with exit code 2.
        var (code, _, err) = Run("--to", "English", "--dir", _folder, "--host", Service());
        Assert.Equal(2, code);
        Assert.Contains("English is the default language", err);
    }

    [Fact]
    public void A_lone_surrogate_escape_in_a_bundle_file_is_shown_as_a_replacement_character_and_the_command_goes_on()
    {
        string path = Path.Combine(_folder, "English.json");
        // The search text depends on the exact layout that BundleFile.Save writes, with line feeds
        // and six spaces of indent. Replace changes nothing if that layout differs, so the next
        // line checks that the escape really went in.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"PLAY\",\n      \"Text\": \"PLAY\"", "\"PLAY\",\n      \"Text\": \"PLAY \\ud83d\"", StringComparison.Ordinal));
        Assert.Contains("\\ud83d", File.ReadAllText(path));

        var (code, output, err) = Run("translate-bundle", "--to", "Italian", "--dir", _folder, "--host", Service());

        Assert.Equal(0, code);
        Assert.Contains("3 translated", output);
        Assert.Contains("half of a character pair", err);
        // U+D83D is the first half of a pair with no second half, so it becomes U+FFFD. The
        // warning goes to the error writer, yet the entry still counts as translated.
        Assert.Equal("ES PLAY \uFFFD", BundleFile.Load(Path.Combine(_folder, "Italian.json")).Get("PLAY")!.Text);
    }
}
