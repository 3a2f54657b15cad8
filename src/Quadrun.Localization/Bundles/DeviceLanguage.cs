/*
 * Gives each supported language a fixed name and number, and picks one of them for a .NET culture.
 * Current passes the localization host's UI culture to FromCulture, which reduces it to its ISO
 * language code and looks that code up in a table. Chinese is decided before the table, because
 * its code alone does not tell simplified from traditional script. Input that matches nothing
 * comes back as Unknown rather than as an exception or null.
 */
using System.Globalization;

namespace Marrowick;

/// <summary>The language names and numbers that name bundles and that the user settings store.</summary>
public enum DeviceLanguage
{
    /// <summary>
    /// The numbers are written out because settings store them: renumbering a member would make a
    /// saved choice mean another language. The spelling matters too, since bundles are found by
    /// asset names such as "Spanish".
    /// </summary>
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    /// <summary>No language chosen.</summary>
    Unknown = 42,
}

/// <summary>Maps the operating system's interface culture to a device language.</summary>
public static class DeviceLanguages
{
    /// <summary>
    /// Several codes may share one language: "no", "nb" and "nn" all give Norwegian, and "sr", "hr"
    /// and "bs" all give SerboCroatian. An entry for "zh" would have no effect, as FromCulture
    /// returns before reaching the table.
    /// </summary>
    private static readonly Dictionary<string, DeviceLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = DeviceLanguage.Afrikaans, ["ar"] = DeviceLanguage.Arabic, ["eu"] = DeviceLanguage.Basque,
        ["be"] = DeviceLanguage.Belarusian, ["bg"] = DeviceLanguage.Bulgarian, ["ca"] = DeviceLanguage.Catalan,
        ["cs"] = DeviceLanguage.Czech, ["da"] = DeviceLanguage.Danish, ["nl"] = DeviceLanguage.Dutch,
        ["en"] = DeviceLanguage.English, ["et"] = DeviceLanguage.Estonian, ["fo"] = DeviceLanguage.Faroese,
        ["fi"] = DeviceLanguage.Finnish, ["fr"] = DeviceLanguage.French, ["de"] = DeviceLanguage.German,
        ["el"] = DeviceLanguage.Greek, ["he"] = DeviceLanguage.Hebrew, ["hu"] = DeviceLanguage.Hungarian,
        ["is"] = DeviceLanguage.Icelandic, ["id"] = DeviceLanguage.Indonesian, ["it"] = DeviceLanguage.Italian,
        ["ja"] = DeviceLanguage.Japanese, ["ko"] = DeviceLanguage.Korean, ["lv"] = DeviceLanguage.Latvian,
        ["lt"] = DeviceLanguage.Lithuanian, ["no"] = DeviceLanguage.Norwegian, ["nb"] = DeviceLanguage.Norwegian,
        ["nn"] = DeviceLanguage.Norwegian, ["pl"] = DeviceLanguage.Polish, ["pt"] = DeviceLanguage.Portuguese,
        ["ro"] = DeviceLanguage.Romanian, ["ru"] = DeviceLanguage.Russian, ["sr"] = DeviceLanguage.SerboCroatian,
        ["hr"] = DeviceLanguage.SerboCroatian, ["bs"] = DeviceLanguage.SerboCroatian, ["sk"] = DeviceLanguage.Slovak,
        ["sl"] = DeviceLanguage.Slovenian, ["es"] = DeviceLanguage.Spanish, ["sv"] = DeviceLanguage.Swedish,
        ["th"] = DeviceLanguage.Thai, ["tr"] = DeviceLanguage.Turkish, ["uk"] = DeviceLanguage.Ukrainian,
        ["vi"] = DeviceLanguage.Vietnamese,
    };

    /// <summary>The device language of the host's interface culture.</summary>
    public static DeviceLanguage Current => FromCulture(LocalizationHost.Current.UiCulture);

    /// <summary>The device language a culture speaks; any culture the list does not name is <see cref="DeviceLanguage.Unknown"/>.</summary>
    public static DeviceLanguage FromCulture(CultureInfo? culture)
    {
        // The invariant culture has an empty name, so it ends here along with null.
        if (culture is null || string.IsNullOrEmpty(culture.Name)) return DeviceLanguage.Unknown;
        string iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh")
        {
            // Script first (zh-Hans, zh-Hant-TW), then the region for the short names.
            string name = culture.Name;
            // Testing script before region matters where they disagree: "zh-Hans-HK" gives
            // ChineseSimplified here, though its -HK ending alone would give ChineseTraditional.
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.ChineseTraditional;
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.ChineseSimplified;
            if (name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.ChineseTraditional;
            if (name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.ChineseSimplified;
            // Reached when neither script nor a listed region decides, as with plain "zh".
            return DeviceLanguage.Chinese;
        }
        // Only the language part counts: "pt-BR" and "pt-PT" both look up "pt" and give
        // Portuguese.
        return ByIsoCode.TryGetValue(iso, out var language) ? language : DeviceLanguage.Unknown;
    }
}
