using Quadrun.Runtime;
using System.Globalization;

namespace Marrowick;

/// <summary>
/// The shared translation front: plain texts, bundle entries from the default language (with their
/// parameter markers protected), and a check that the service answers.
/// </summary>
public sealed class TranslatorManager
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
        if (protectedMarkers)
        {
            int count = text.Split("[PARAM_").Length;
            for (int i = 0; i < count; i++)
                text = text.Replace("[PARAM_" + Index(i) + "]", "{_" + Index(i) + "_}", StringComparison.Ordinal);
        }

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

    private static string Unprotect(string text)
    {
        int count = text.Split("{_").Length;
        for (int i = 0; i < count; i++)
            text = text.Replace("{_" + Index(i) + "_}", "[PARAM_" + Index(i) + "]", StringComparison.Ordinal);
        return text;
    }

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);

    internal static void Reset() => _instance = null;
}
