using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Marrowick;

/// <summary>
/// One machine-translation request and the parse of its answer. Keeps the last call's outcome in
/// <see cref="Error"/>, <see cref="TranslationTime"/> and <see cref="TranslationSpeechUrl"/>, so one
/// instance serves one call at a time. Failures are recorded, never raised.
/// </summary>
public sealed class TranslatorService
{
    /// <summary>The user agents a request may present; one is drawn at random for every request.</summary>
    public static readonly IReadOnlyList<string> UserAgents = new[]
    {
        "Mozilla/5.0 (Windows NT 6.1; Win64; x64; rv:47.0) Gecko/20100101 Firefox/47.0",
        "Mozilla/5.0 (Macintosh; Intel Mac OS X x.y; rv:42.0) Gecko/20100101 Firefox/42.0",
        "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/51.0.2704.103 Safari/537.36",
        "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/51.0.2704.106 Safari/537.36 OPR/38.0.2220.41",
        "Mozilla/5.0 (iPhone; CPU iPhone OS 10_3_1 like Mac OS X) AppleWebKit/603.1.30 (KHTML, like Gecko) Version/10.0 Mobile/14E304 Safari/602.1",
        "Mozilla/5.0 (compatible; MSIE 9.0; Windows Phone OS 7.5; Trident/5.0; IEMobile/9.0)",
        "MarrowickBot/2.1 (+https://quadrun.example/marrowickbot.html)",
    };

    private static Dictionary<string, string>? _languageModeMap;

    // One connection pool for every request; each request gets its own client so its time-out can differ.
    private static readonly SocketsHttpHandler Handler = new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        AllowAutoRedirect = false,
    };

    public TranslatorService() : this(TranslatorOptions.FromEnvironment()) { }

    public TranslatorService(TranslatorOptions options) => Options = options;

    public TranslatorOptions Options { get; set; }

    /// <summary>Wall-clock time the last <see cref="Translate"/> call took.</summary>
    public TimeSpan TranslationTime { get; private set; }

    /// <summary>Address of a spoken version of the last translation; null until one was parsed.</summary>
    public string? TranslationSpeechUrl { get; private set; }

    /// <summary>What went wrong in the last <see cref="Translate"/> call, or null when it succeeded.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The names of the language table, in alphabetical order.</summary>
    public static IReadOnlyList<string> Languages
    {
        get
        {
            var names = LanguageModeMap.Keys.ToList();
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>The service's code for a language name (exact), or "" when the table does not have it.</summary>
    public static string CodeOf(string? language) =>
        language is not null && LanguageModeMap.TryGetValue(language, out var code) ? code : "";

    /// <summary>Translates <paramref name="sourceText"/> between two language names of the table; blocks until answered or timed out.</summary>
    public string Translate(string sourceText, string sourceLanguage, string targetLanguage)
    {
        Error = null;
        TranslationSpeechUrl = null;
        TranslationTime = TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        string result = "";
        try
        {
            string sl = CodeOf(sourceLanguage);
            string tl = CodeOf(targetLanguage);
            var origin = Options.BaseAddress();
            var address = new Uri(origin, "/translate_a/single?client=gtx&sl=" + sl + "&tl=" + tl + "&dt=t&q=" + WebUtility.UrlEncode(sourceText ?? ""));
            string body = Fetch(address);
            result = ParseAnswer(body, sl);
            result = Tidy(result);
            TranslationSpeechUrl = new Uri(origin, "/translate_tts?ie=UTF-8&q=" + WebUtility.UrlEncode(result) + "&tl=" + tl
                + "&total=1&idx=0&textlen=" + result.Length.ToString(CultureInfo.InvariantCulture) + "&client=gtx").AbsoluteUri;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Error = e;
        }
        TranslationTime = watch.Elapsed;
        return result;
    }

    /// <summary>
    /// The answer body as text. One deadline (<see cref="TranslatorOptions.Timeout"/>) covers the whole
    /// request, connecting, headers and every byte of the body, so a server that sends its answer a byte
    /// at a time cannot hold the caller past it.
    /// </summary>
    private string Fetch(Uri address)
    {
        using var deadline = new CancellationTokenSource(Options.Timeout);
        try
        {
            return FetchAsync(address, deadline.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException e) when (deadline.IsCancellationRequested)
        {
            throw new TimeoutException($"The translation service did not answer within {Options.Timeout.TotalSeconds:0.###} s.", e);
        }
    }

    private async Task<string> FetchAsync(Uri address, CancellationToken token)
    {
        using var client = new HttpClient(Handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.TryAddWithoutValidation("user-agent", UserAgents[Random.Shared.Next(UserAgents.Count)]);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength is long declared && declared > Options.MaxResponseBytes)
            throw new HttpRequestException($"The translation service's answer is larger than {Options.MaxResponseBytes} bytes.");
        using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[16384];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (body.Length + n > Options.MaxResponseBytes)
                throw new HttpRequestException($"The translation service's answer is larger than {Options.MaxResponseBytes} bytes.");
            body.Write(buffer, 0, n);
        }
        body.Position = 0;
        using var reader = new StreamReader(body, EncodingOf(response), detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(token).ConfigureAwait(false);
    }

    private static Encoding EncodingOf(HttpResponseMessage response)
    {
        string? charset = response.Content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }

    /// <summary>
    /// The translated text in an answer body, segments joined by two spaces; "" when none is found.
    /// The body before the marker ",,"CODE"" is walked once: quoted texts are read by a JSON reader
    /// (escaped quotes and \uXXXX escapes come out as the characters they stand for), the list
    /// brackets between them are flattened, and the pieces are walked as the service's format wants.
    /// </summary>
    internal static string ParseAnswer(string body, string sourceCode)
    {
        string marker = ",,\"" + sourceCode + "\"";
        int at = body.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0)
        {
            int first = body.IndexOf('"');
            if (first < 0) return "";
            int end = EndOfQuoted(body, first, body.Length);
            return end < body.Length ? Unquote(body, first, end) : "";
        }

        var pieces = Pieces(body, at);
        var result = new StringBuilder();
        for (int i = 0; i < pieces.Count; i += 2)
        {
            if (!pieces[i].Quoted && pieces[i].Text.StartsWith(",,", StringComparison.Ordinal))
            {
                i--; // continue with the very next piece
                continue;
            }
            result.Append(pieces[i].Text).Append("  ");
        }
        return result.ToString();
    }

    private readonly record struct Piece(string Text, bool Quoted);

    /// <summary>
    /// The quoted texts of body[0, length) and the non-empty runs between them, brackets flattened
    /// ("],[" as ",", any other bracket dropped); a run of a single comma between two texts separates
    /// them and is no piece.
    /// </summary>
    private static List<Piece> Pieces(string body, int length)
    {
        var pieces = new List<Piece>();
        var gap = new StringBuilder();
        int i = 0;
        bool afterQuoted = false;
        while (i < length)
        {
            char c = body[i];
            if (c != '"')
            {
                if (c == ']' && i + 2 < length && body[i + 1] == ',' && body[i + 2] == '[') { gap.Append(','); i += 3; continue; }
                if (c is not ('[' or ']')) gap.Append(c);
                i++;
                continue;
            }
            int end = EndOfQuoted(body, i, length);
            if (!(afterQuoted && gap.Length == 1 && gap[0] == ',') && gap.Length > 0) pieces.Add(new Piece(gap.ToString(), false));
            gap.Clear();
            string text = end < length ? Unquote(body, i, end) : body.Substring(i + 1, length - i - 1);
            if (text.Length > 0) pieces.Add(new Piece(text, true));
            afterQuoted = true;
            i = end + 1;
        }
        if (gap.Length > 0) pieces.Add(new Piece(gap.ToString(), false));
        return pieces;
    }

    /// <summary>Index of the quote that closes the text opened at <paramref name="open"/>, or <paramref name="length"/> when it never closes.</summary>
    private static int EndOfQuoted(string s, int open, int length)
    {
        for (int i = open + 1; i < length; i++)
        {
            if (s[i] == '\\') { i++; continue; }
            if (s[i] == '"') return i;
        }
        return length;
    }

    /// <summary>The text of the quoted literal s[open..close], read as a JSON string; an escape JSON does not know leaves the literal as it stands.</summary>
    private static string Unquote(string s, int open, int close)
    {
        string literal = s.Substring(open, close - open + 1);
        try
        {
            return JsonSerializer.Deserialize<string>(JsonText.ReplaceLoneSurrogateEscapes(literal)) ?? "";
        }
        catch (JsonException)
        {
            return literal[1..^1];
        }
    }

    /// <summary>Trims the result and closes the gap the service leaves before punctuation.</summary>
    internal static string Tidy(string text) => text.Trim()
        .Replace(" ?", "?", StringComparison.Ordinal)
        .Replace(" !", "!", StringComparison.Ordinal)
        .Replace(" ,", ",", StringComparison.Ordinal)
        .Replace(" .", ".", StringComparison.Ordinal)
        .Replace(" ;", ";", StringComparison.Ordinal);

    private static Dictionary<string, string> LanguageModeMap => _languageModeMap ??= new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Afrikaans"] = "af", ["Albanian"] = "sq", ["Arabic"] = "ar", ["Armenian"] = "hy", ["Azerbaijani"] = "az",
        ["Basque"] = "eu", ["Belarusian"] = "be", ["Bengali"] = "bn", ["Bulgarian"] = "bg", ["Catalan"] = "ca",
        ["Chinese"] = "zh-CN", ["Croatian"] = "hr", ["Czech"] = "cs", ["Danish"] = "da", ["Dutch"] = "nl",
        ["English"] = "en", ["Esperanto"] = "eo", ["Estonian"] = "et", ["Filipino"] = "tl", ["Finnish"] = "fi",
        ["French"] = "fr", ["Galician"] = "gl", ["German"] = "de", ["Georgian"] = "ka", ["Greek"] = "el",
        ["Haitian Creole"] = "ht", ["Hebrew"] = "iw", ["Hindi"] = "hi", ["Hungarian"] = "hu", ["Icelandic"] = "is",
        ["Indonesian"] = "id", ["Irish"] = "ga", ["Italian"] = "it", ["Japanese"] = "ja", ["Korean"] = "ko",
        ["Lao"] = "lo", ["Latin"] = "la", ["Latvian"] = "lv", ["Lithuanian"] = "lt", ["Macedonian"] = "mk",
        ["Malay"] = "ms", ["Maltese"] = "mt", ["Norwegian"] = "no", ["Persian"] = "fa", ["Polish"] = "pl",
        ["Portuguese"] = "pt", ["Romanian"] = "ro", ["Russian"] = "ru", ["Serbian"] = "sr", ["Slovak"] = "sk",
        ["Slovenian"] = "sl", ["Spanish"] = "es", ["Swahili"] = "sw", ["Swedish"] = "sv", ["Tamil"] = "ta",
        ["Telugu"] = "te", ["Thai"] = "th", ["Turkish"] = "tr", ["Ukrainian"] = "uk", ["Urdu"] = "ur",
        ["Vietnamese"] = "vi", ["Welsh"] = "cy", ["Yiddish"] = "yi",
    };
}
