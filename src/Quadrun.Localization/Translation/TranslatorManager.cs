using System.Globalization;
using System.Text.RegularExpressions;
using Quadrun.Runtime;

namespace Marrowick;

/// <summary>
/// The shared translation front: plain texts, bundle entries from the default language (with their
/// parameter markers protected), and a check that the service answers.
/// </summary>
public sealed partial class TranslatorManager
{
    /// <summary>The expected translation of "hello" into Spanish.</summary>
    public const string DefaultStringTester = "hola";

    /// <summary>What a failed translation starts with, before the untranslated text.</summary>
    public const string DefaultTextPrefix = "[DEFAULT TEXT] ";

    // Each running game keeps its own copy (see EngineLocals).
    private sealed class PerEngine
    {
        public TranslatorManager? _instance;
    }

    private static TranslatorManager? _instance { get => EngineLocal<PerEngine>.Current._instance; set => EngineLocal<PerEngine>.Current._instance = value; }
    private readonly TranslatorService _translatorService;

    internal TranslatorManager(TranslatorService service) => _translatorService = service;

    public static TranslatorManager Instance => _instance ??= new TranslatorManager(new TranslatorService());

    /// <summary>The service this manager sends its requests through (its last outcome and options).</summary>
    public TranslatorService Service => _translatorService;

    /// <summary>The translation, the source text itself for equal languages (no request), or "[DEFAULT TEXT] " + source when it failed.</summary>
    public string Translate(string sourceText, string sourceLanguage, string targetLanguage)
    {
        if (string.Equals(sourceLanguage, targetLanguage, StringComparison.Ordinal)) return sourceText;
        string result = _translatorService.Translate(sourceText, sourceLanguage, targetLanguage);
        return string.IsNullOrEmpty(result) ? DefaultTextPrefix + sourceText : result;
    }

    /// <summary>
    /// The default-language text of <paramref name="itemBundleData"/>'s key in <paramref name="locale"/>'s
    /// language, markers kept; null (with a warning) when the default text is missing or empty.
    /// </summary>
    public string? Translate(Bundle locale, BundleData itemBundleData)
    {
        var defaults = BundleUtils.GetDefaultBundle();
        var source = defaults?.Get(itemBundleData.Key);
        if (defaults is null || source is null || string.IsNullOrEmpty(source.Text))
        {
            LocalizationHost.Current.Warning("The key '" + itemBundleData.Key + "' is empty in the default language.");
            return null;
        }

        string text = source.Text;
        bool protectedMarkers = text.Contains("[PARAM", StringComparison.Ordinal);
        if (protectedMarkers) text = Protect(text);

        if (!string.Equals(defaults.AssetName, locale.AssetName, StringComparison.Ordinal))
        {
            string translated = _translatorService.Translate(GameUtils.ClearRichText(text), defaults.AssetName, locale.AssetName);
            // The fallback keeps the markers in their lookup form so the game can still fill them in.
            if (string.IsNullOrEmpty(translated)) return DefaultTextPrefix + (protectedMarkers ? Unprotect(text) : text);
            text = translated;
        }

        if (protectedMarkers) text = Unprotect(text);
        return text.Replace("[br]", "\n", StringComparison.Ordinal).Replace("[tab]", "\t", StringComparison.Ordinal);
    }

    /// <summary>Whether "hello" comes back from the service as "hola".</summary>
    public bool IsServiceOnline()
    {
        bool online = string.Equals(Translate("hello", "English", "Spanish"), DefaultStringTester, StringComparison.OrdinalIgnoreCase);
        if (!online)
            LocalizationHost.Current.Info("Translation limit reached. The translation service limits the requests it receives for security reasons. Wait a while (between 5 and 60 min) until the service is available.");
        return online;
    }

    // Markers are swapped in one pass each way, so the time grows with the text, not with the text
    // times its markers: an answer holding many "{_" pieces costs no more than its length.
    [GeneratedRegex(@"\[PARAM_([0-9]{1,9})\]")]
    private static partial Regex LookupMarker();

    [GeneratedRegex(@"\{_([0-9]{1,9})_\}")]
    private static partial Regex ProtectedMarker();

    /// <summary>"[PARAM_i]" as "{_i_}" for every i below the number of pieces the text splits into at "[PARAM_".</summary>
    internal static string Protect(string text) => Swap(text, LookupMarker(), Occurrences(text, "[PARAM_") + 1, "{_", "_}");

    /// <summary>"{_i_}" back to "[PARAM_i]" for every i below the number of pieces the text splits into at "{_".</summary>
    internal static string Unprotect(string text) => Swap(text, ProtectedMarker(), Occurrences(text, "{_") + 1, "[PARAM_", "]");

    private static string Swap(string text, Regex marker, int count, string open, string close) =>
        marker.Replace(text, m =>
        {
            string digits = m.Groups[1].Value;
            bool canonical = int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && Index(i) == digits;
            return canonical && i < count ? open + digits + close : m.Value;
        });

    private static int Occurrences(string text, string piece)
    {
        int n = 0;
        for (int at = text.IndexOf(piece, StringComparison.Ordinal); at >= 0; at = text.IndexOf(piece, at + piece.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);

    internal static void Reset() => _instance = null;
}
