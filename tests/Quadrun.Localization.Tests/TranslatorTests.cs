/*
 * Exercises the translation client and the manager above it against small HTTP servers on the
 * local machine. TranslatorService builds the request, parses the answer and reports trouble
 * through Error and an empty result. TranslatorManager adds the fallback text, protects the
 * markers of bundle entries and takes their source text from the default bundle. A test starts a
 * server with a canned answer, points a client at its origin and then checks the result and the
 * requests that arrived. Bundles have to be added to the host before the manager looks them up.
 */
using System.Diagnostics;
using System.Net;
using Marrowick;

namespace Quadrun.Localization.Tests;

[Collection(GlobalState.Name)]
public sealed class TranslatorTests : IDisposable
{
    private readonly TestHost _host = GlobalState.Fresh();
    /// <summary>
    /// Holds each server a test starts, so Dispose can stop them even when an assert has failed.
    /// </summary>
    private readonly List<LoopbackServer> _servers = new();

    public void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
        _host.Dispose();
    }

    /// <summary>The answer shape of the service: translated segments, then the source language.</summary>
    private static string Answer(string sourceCode, params string[] segments) =>
        "[[" + string.Join(",", segments.Select(s => $"[\"{s}\",\"source\",,,1]")) + "],,\"" + sourceCode + "\"]";

    /// <summary>
    /// Undoes the form encoding of the query: pairs are split at the first "=" only, and UrlDecode
    /// also turns "+" back into a space.
    /// </summary>
    private static Dictionary<string, string> Query(LoopbackServer.Request r) =>
        r.Target[(r.Target.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => WebUtility.UrlDecode(p[1]));

    /// <summary>
    /// A handler that returns null leaves the request unanswered, which is how the silent service
    /// is played.
    /// </summary>
    private LoopbackServer Serve(Func<LoopbackServer.Request, (int, string)?> handler)
    {
        var server = new LoopbackServer(handler);
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// The local servers speak plain http, which the options refuse unless it is allowed
    /// explicitly.
    /// </summary>
    private static TranslatorService Client(string origin, double timeoutSeconds = 5) =>
        new(new TranslatorOptions { Host = origin, AllowInsecureHttp = true, Timeout = TimeSpan.FromSeconds(timeoutSeconds) });

    [Fact]
    public void A_request_carries_the_path_the_codes_the_form_encoded_text_and_one_of_the_user_agents()
    {
        var server = Serve(_ => (200, Answer("en", "Hola.", "Mundo.")));
        var client = Client(server.Origin);

        // Each segment is followed by two spaces, and the ones at the end are trimmed, which
        // leaves the double space in the middle.
        Assert.Equal("Hola.  Mundo.", client.Translate("Hello. World & more?", "English", "Spanish"));
        Assert.Null(client.Error);

        var request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/translate_a/single?client=gtx&sl=en&tl=es&dt=t&q=Hello.+World+%26+more%3F", request.Target);
        Assert.Contains(request.Headers["user-agent"], TranslatorService.UserAgents);
        // The speech address carries the translated text and its length: 5 characters for "Hola.",
        // 2 spaces and 6 for "Mundo." make 13.
        Assert.Equal(server.Origin + "/translate_tts?ie=UTF-8&q=Hola.++Mundo.&tl=es&total=1&idx=0&textlen=13&client=gtx", client.TranslationSpeechUrl);
    }

    [Fact]
    public void Each_request_draws_its_user_agent_anew()
    {
        var server = Serve(_ => (200, Answer("en", "x")));
        var client = Client(server.Origin);
        // Forty requests make it next to impossible that an even draw gives the same agent each
        // time, so the check for more than one should not fail by chance.
        for (int i = 0; i < 40; i++) client.Translate("x", "English", "French");

        var agents = server.Requests.Select(r => r.Headers["user-agent"]).ToList();
        Assert.All(agents, a => Assert.Contains(a, TranslatorService.UserAgents));
        Assert.True(agents.Distinct().Count() > 1);
        Assert.Equal(7, TranslatorService.UserAgents.Count);
        Assert.Matches(@"^\w+/2\.1 \(\+https://[^ )]+\)$", TranslatorService.UserAgents[6]);
    }

    /// <summary>
    /// With the source marker present, each segment comes out followed by two spaces, because
    /// ParseAnswer does not trim. Without it, the first text between two quotes is returned as it
    /// is, and an answer lacking a pair of quotes gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("[[[\"Hola.\",\"Hello.\",,,1],[\"Mundo.\",\"World.\",,,1]],,\"en\"]", "Hola.  Mundo.  ")]
    [InlineData("[[[\"Sólo [br] [PARAM_0]\",\"Only [br] [PARAM_0]\",,,1]],,\"en\"]", "Sólo [br] [PARAM_0]  ")] // brackets inside a text stay
    [InlineData("{\"sentences\":\"Hola\",\"src\":\"en\"}", "sentences")] // no marker: the first quoted text
    [InlineData("no quotes at all", "")]
    [InlineData("one \" quote", "")]
    public void Answers_are_parsed_by_the_source_marker_or_the_first_quoted_text(string body, string expected)
    {
        Assert.Equal(expected, TranslatorService.ParseAnswer(body, "en"));
    }

    /// <summary>
    /// Covers the escapes inside a quoted text. A surrogate pair becomes one character, half a pair
    /// becomes the replacement character U+FFFD, and an unknown escape such as \q stays as written.
    /// </summary>
    [Theory]
    [InlineData("[[[\"Di \\\"hola\\\"\",\"Say \\\"hello\\\"\",,,1]],,\"en\"]", "Di \"hola\"  ")]
    [InlineData("[[[\"caf\\u00e9 \\u2192 t\\u00e9\",\"x\",,,1]],,\"en\"]", "café → té  ")]
    [InlineData("[[[\"a\\\\b\\/c\",\"x\",,,1]],,\"en\"]", "a\\b/c  ")]
    [InlineData("[[[\"\\ud83d\\ude00 ok \\ud83d\",\"x\",,,1]],,\"en\"]", "\U0001F600 ok \uFFFD  ")]
    [InlineData("[[[\"unknown \\q escape\",\"x\",,,1]],,\"en\"]", "unknown \\q escape  ")]
    [InlineData("{\"t\":\"\\\"quoted\\\" first\"}", "t")]
    public void Quoted_texts_of_an_answer_are_read_as_json_strings(string body, string expected)
    {
        Assert.Equal(expected, TranslatorService.ParseAnswer(body, "en"));
    }

    [Fact]
    public void A_huge_answer_full_of_markers_is_restored_in_one_pass()
    {
        // 1.25 MB of protected markers: restoring them one index at a time took over a minute.
        string many = string.Concat(Enumerable.Repeat("{_0_} ", 210_000));
        var server = Serve(_ => (200, $"[[[\"{many}\",\"x\",,,1]],,\"en\"]"));
        var english = Bundles.Make("English", true, ("GREETING", "Hello [PARAM_0]"));
        _host.AddBundle(english);
        _host.AddBundle(Bundles.Make("Spanish", false));
        // The limit of 30 seconds lies above the 20 allowed below, so slow work fails on the
        // measured time and not through a timeout.
        var manager = new TranslatorManager(Client(server.Origin, timeoutSeconds: 30));

        var watch = Stopwatch.StartNew();
        string text = manager.Translate(BundleUtils.GetBundle("Spanish")!, new BundleData("GREETING", ""))!;
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"took {watch.Elapsed}");
        Assert.StartsWith("[PARAM_0] [PARAM_0] ", text);
        Assert.DoesNotContain("{_", text);
    }

    [Fact]
    public void One_deadline_covers_the_whole_request_even_a_body_sent_a_byte_at_a_time()
    {
        // The body has 40 bytes, so at one byte per 100 ms it takes about 4 seconds. A limit that
        // started anew with each byte received would not end this request after 1 second.
        var server = new LoopbackServer(_ => (200, Answer("en", "hola despacio")), drip: TimeSpan.FromMilliseconds(100));
        _servers.Add(server);
        var service = Client(server.Origin, timeoutSeconds: 1);

        var watch = Stopwatch.StartNew();
        Assert.Equal("", service.Translate("hello", "English", "Spanish"));
        Assert.IsType<TimeoutException>(service.Error);
        // Leaves 0.6 seconds of slack over the deadline for a busy machine.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1.6), $"took {watch.Elapsed}");
    }

    [Theory]
    [InlineData("  Hola , mundo ?  ", "Hola, mundo?")]
    [InlineData("Vale ! Sí ; no .", "Vale! Sí; no.")]
    public void Results_lose_the_gap_before_punctuation(string raw, string expected)
    {
        // Outer spaces and the space before a punctuation mark go, while the one after it stays.
        Assert.Equal(expected, TranslatorService.Tidy(raw));
    }

    [Fact]
    public void Every_language_of_the_table_has_its_code()
    {
        Assert.Equal(63, TranslatorService.Languages.Count);
        Assert.Equal(TranslatorService.Languages.OrderBy(n => n, StringComparer.Ordinal), TranslatorService.Languages);
        // A name without a code gives an empty string, as Faroese does, and not an exception.
        Assert.Equal(("zh-CN", "iw", "ht", ""), (TranslatorService.CodeOf("Chinese"), TranslatorService.CodeOf("Hebrew"),
            TranslatorService.CodeOf("Haitian Creole"), TranslatorService.CodeOf("Faroese")));
    }

    /// <summary>
    /// The texts pick the server's behaviour in the test below, where "refused" is handled by the
    /// default arm of the switch.
    /// </summary>
    public static TheoryData<string, Type> Failures => new()
    {
        { "status 500", typeof(HttpRequestException) },
        { "refused", typeof(HttpRequestException) },
        { "silent", typeof(TimeoutException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_sets_Error_and_the_manager_falls_back_to_the_default_text(string failure, Type error)
    {
        string origin = failure switch
        {
            "status 500" => Serve(_ => (500, Answer("en", "nope"))).Origin,
            "silent" => Serve(_ => null).Origin,
            _ => LoopbackServer.RefusingOrigin(),
        };
        var service = Client(origin, timeoutSeconds: 1);
        var manager = new TranslatorManager(service);

        var watch = Stopwatch.StartNew();
        // The service does not throw: it returns an empty string and keeps the exception in Error.
        // The manager takes that as its cue to return the source text behind the [DEFAULT TEXT]
        // prefix.
        Assert.Equal("[DEFAULT TEXT] hello", manager.Translate("hello", "English", "Spanish"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10));

        Assert.IsType(error, service.Error);
        Assert.Null(service.TranslationSpeechUrl);
        Assert.True(service.TranslationTime > TimeSpan.Zero);
        // Slightly under the 1-second limit, because timers are not exact.
        if (failure == "silent") Assert.True(service.TranslationTime >= TimeSpan.FromSeconds(0.9));
    }

    /// <summary>
    /// The server's origin is known only once it runs, so the rows hold {origin} and the test fills
    /// it in. A path or query after the origin is refused even with http allowed, and the bare
    /// origin is refused because it is plain http.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("{origin}/extra/path", true)]
    [InlineData("{origin}?redirect=elsewhere", true)]
    [InlineData("{origin}", false)]            // plain http, not allowed here
    public void A_host_that_is_missing_or_more_than_an_origin_sends_nothing(string? host, bool allowHttp)
    {
        var server = Serve(_ => (200, Answer("en", "x")));
        var service = new TranslatorService(new TranslatorOptions { Host = host?.Replace("{origin}", server.Origin), AllowInsecureHttp = allowHttp });

        Assert.Equal("", service.Translate("hello", "English", "Spanish"));
        Assert.IsType<InvalidOperationException>(service.Error);
        // The server is up and would answer, so an empty list shows that the host was turned down
        // before sending.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_bare_host_name_means_https()
    {
        Assert.Equal(new Uri("https://translate.example.org:8443/"), new TranslatorOptions { Host = "translate.example.org:8443" }.BaseAddress());
    }

    [Fact]
    public void Equal_languages_send_nothing()
    {
        var server = Serve(_ => (200, Answer("en", "x")));
        var manager = new TranslatorManager(Client(server.Origin));
        // The text comes back untouched and without the fallback prefix.
        Assert.Equal("same text", manager.Translate("same text", "English", "English"));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void IsServiceOnline_expects_hola_and_explains_when_it_does_not_come()
    {
        string reply = "HOLA";
        // The handler captures the variable reply, so assigning it later changes what the running
        // server answers. The source code is echoed from the request, as the parser looks for it.
        var server = Serve(r => (200, Answer(Query(r)["sl"], reply)));
        var manager = new TranslatorManager(Client(server.Origin));

        // The expected word is compared without regard to case, so "HOLA" passes.
        Assert.True(manager.IsServiceOnline());
        Assert.Equal(("en", "es", "hello"), (Query(server.Requests.Single())["sl"], Query(server.Requests.Single())["tl"], Query(server.Requests.Single())["q"]));
        Assert.Empty(_host.Lines);

        reply = "adiós";
        // The service did answer, but with another word, which counts as offline and is explained
        // in an info line.
        Assert.False(manager.IsServiceOnline());
        Assert.Contains(_host.Lines, l => l.Level == "info" && l.Text.StartsWith("Translation limit reached."));
    }

    /// <summary>
    /// Adds an English default bundle and an empty Spanish one, then returns the Spanish bundle as
    /// the library loaded it. It has to run before a manager translates an entry, since the source
    /// text is looked up in the default bundle.
    /// </summary>
    private Bundle LoadCatalogue()
    {
        var english = Bundles.Make("English", true);
        english.Add("SCORE_LINE", "<b>Score</b> [PARAM_0][br]Best [PARAM_1]", true);
        english.Add("TABBED", "a[tab]b[br]c", true);
        english.Add("EMPTY", "", true);
        _host.AddBundle(english);
        _host.AddBundle(Bundles.Make("Spanish", false));
        return BundleUtils.GetBundle("Spanish")!;
    }

    [Fact]
    public void A_bundle_entry_is_translated_with_its_markers_protected_and_restored()
    {
        var spanish = LoadCatalogue();
        // Echoes the received text with two words replaced, so the protected markers come back
        // exactly as they were sent.
        var server = Serve(r => (200, Answer("en", Query(r)["q"].Replace("Score", "Puntos").Replace("Best", "Mejor"))));
        var manager = new TranslatorManager(Client(server.Origin));

        string? text = manager.Translate(spanish, new BundleData("SCORE_LINE", ""));

        Assert.Equal("Score {_0_}[br]Best {_1_}", Query(server.Requests.Single())["q"]); // rich text gone, markers protected
        // After the answer each {_n_} becomes [PARAM_n] again and [br] becomes a real line break.
        Assert.Equal("Puntos [PARAM_0]\nMejor [PARAM_1]", text);
    }

    [Fact]
    public void A_bundle_entry_into_the_default_language_is_only_converted()
    {
        // Called only to register the bundles; the Spanish one it returns is not needed.
        LoadCatalogue();
        var server = Serve(_ => (200, Answer("en", "x")));
        var manager = new TranslatorManager(Client(server.Origin));

        Assert.Equal("a\tb\nc", manager.Translate(BundleUtils.GetDefaultBundle()!, new BundleData("TABBED", "")));
        // Rich text tags are taken out only for the service, so they stay when nothing is sent.
        Assert.Equal("<b>Score</b> [PARAM_0]\nBest [PARAM_1]", manager.Translate(BundleUtils.GetDefaultBundle()!, new BundleData("SCORE_LINE", "")));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_failed_bundle_entry_falls_back_with_markers_the_lookup_understands()
    {
        var spanish = LoadCatalogue();
        var manager = new TranslatorManager(Client(LoopbackServer.RefusingOrigin()));
        // The fallback is the default text as stored. Tags and [br] remain in it, unlike in a
        // successful translation, where [br] has become a line break.
        Assert.Equal("[DEFAULT TEXT] <b>Score</b> [PARAM_0][br]Best [PARAM_1]", manager.Translate(spanish, new BundleData("SCORE_LINE", "")));
    }

    [Theory]
    [InlineData("EMPTY")]
    [InlineData("NOT_THERE")]
    [InlineData("score_line")] // keys are matched exactly
    public void A_bundle_entry_without_default_text_gives_nothing_and_a_warning(string key)
    {
        var spanish = LoadCatalogue();
        var manager = new TranslatorManager(Client(LoopbackServer.RefusingOrigin()));
        // Null rather than the [DEFAULT TEXT] fallback shows that a missing or empty source is
        // caught apart from a failed request. The key must match to the letter here, although
        // GetText accepts lower case.
        Assert.Null(manager.Translate(spanish, new BundleData(key, "")));
        Assert.Equal(("warning", $"The key '{key}' is empty in the default language."), Assert.Single(_host.Lines));
    }
}
