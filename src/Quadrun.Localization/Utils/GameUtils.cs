using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quadrun.Runtime.Platform;

namespace Marrowick;

/// <summary>The library's static toolbox: emptiness tests, text helpers, resource loading and enumeration listing.</summary>
public static partial class GameUtils
{
    // ---- emptiness ----

    public static bool IsNull(string? text) => text is null || text.Length == 0;
    public static bool IsNull(object? obj) => obj is null;
    public static bool IsNull(object[]? array) => array is null || array.Length == 0;
    public static bool IsNull(string[]? array) => array is null || array.Length == 0;
    public static bool IsNull(ICollection? collection) => collection is null || collection.Count <= 0;

    public static bool IsNotNull(string? text) => !IsNull(text);
    public static bool IsNotNull(object? obj) => obj is not null;
    public static bool IsNotNull(object[]? array) => array is not null && array.Length != 0;
    public static bool IsNotNull(ICollection? collection) => !IsNull(collection);

    // ---- text ----

    [GeneratedRegex(@"[^\w\._, ()]")]
    private static partial Regex NotCleanChar();

    /// <summary>Keeps only word characters, ".", ",", space, "(" and ")".</summary>
    public static string CleanString(string text) => NotCleanChar().Replace(text, "");

    /// <summary>First character upper case, the rest lower case; "" for a missing text.</summary>
    public static string Capitalize(string? text)
    {
        if (text is null) return "";
        var culture = CultureInfo.CurrentCulture;
        if (text.Length <= 1) return text.ToUpper(culture);
        return text.Substring(0, 1).ToUpper(culture) + text.Substring(1).ToLower(culture);
    }

    /// <summary>Cuts a text longer than <paramref name="maxLength"/> to exactly that length, ending in "...".</summary>
    public static string? ResumeText(string? text, int maxLength)
    {
        if (maxLength < 3) throw new ArgumentOutOfRangeException(nameof(maxLength), maxLength, "The length must be at least 3.");
        if (text is null) return null;
        return text.Length > maxLength ? text.Substring(0, maxLength - 3) + "..." : text;
    }

    /// <summary>
    /// The text form of <paramref name="value"/> with <paramref name="charFill"/> put in front once
    /// for each character it is shorter than <paramref name="maxFill"/>.
    /// </summary>
    public static string FillBeforeStringByChars(object? value, string charFill, int maxFill)
    {
        string text = value?.ToString() ?? "";
        int missing = maxFill - text.Length;
        if (missing <= 0) return text;
        var sb = new StringBuilder(missing * charFill.Length + text.Length);
        for (int i = 0; i < missing; i++) sb.Append(charFill);
        return sb.Append(text).ToString();
    }

    private static readonly string[] SimpleTags =
        { "<b>", "</b>", "<u>", "</u>", "<i>", "</i>", "<s>", "</s>", "<sup>", "</sup>", "<sub>", "</sub>" };

    /// <summary>
    /// Strips rich-text markup before machine translation: simple tags, then colour and size tags;
    /// line breaks become "[br]" and tabs "[tab]".
    /// </summary>
    public static string ClearRichText(string textTr)
    {
        foreach (var tag in SimpleTags) textTr = textTr.Replace(tag, "", StringComparison.Ordinal);
        textTr = textTr.Replace("\n", "[br]", StringComparison.Ordinal).Replace("\t", "[tab]", StringComparison.Ordinal);
        textTr = _clearText(textTr, "color");
        return _clearText(textTr, "size");
    }

    /// <summary>Removes every valued tag "&lt;P=...&gt;" and its closing tag, one distinct opening tag per pass.</summary>
    internal static string _clearText(string textTr, string property)
    {
        string opening = "<" + property + "=";
        string closing = "</" + property + ">";
        while (true)
        {
            int start = textTr.IndexOf(opening, StringComparison.Ordinal);
            if (start < 0) return textTr;
            int end = textTr.IndexOf('>', start);
            if (end < 0) return textTr;
            string tag = textTr.Substring(start, end - start + 1);
            textTr = textTr.Replace(tag, "", StringComparison.Ordinal).Replace(closing, "", StringComparison.Ordinal);
        }
    }

    // ---- resources ----

    private static readonly Dictionary<Type, Func<TextResource, object?>> Decoders = new()
    {
        [typeof(TextResource)] = r => r,
        [typeof(string)] = r => r.Text,
        [typeof(Bundle)] = DecodeBundle,
    };

    /// <summary>Teaches <see cref="FindResources{T}"/> to make assets of type T from text resources; a null result is dropped.</summary>
    public static void RegisterResourceDecoder<T>(Func<TextResource, T?> decoder) where T : class
    {
        lock (Decoders) Decoders[typeof(T)] = decoder;
    }

    /// <summary>Every asset of type T under the resource folder <paramref name="uri"/>, missing results dropped, in load order.</summary>
    public static List<T> FindResources<T>(string uri) where T : class
    {
        Func<TextResource, object?>? decode;
        lock (Decoders) Decoders.TryGetValue(typeof(T), out decode);
        if (decode is null) throw new NotSupportedException($"No resources of type {typeof(T).Name} can be loaded.");
        var result = new List<T>();
        foreach (var resource in LocalizationHost.Current.LoadTextResources(uri))
            if (decode(resource) is T asset) result.Add(asset);
        return result;
    }

    /// <summary>The first asset of type T under <paramref name="uri"/>, or null.</summary>
    public static T? FindResource<T>(string uri) where T : class
    {
        var all = FindResources<T>(uri);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The last asset of type T under <paramref name="uri"/> whose name matches <paramref name="name"/> case-insensitively, or null.</summary>
    public static T? FindResource<T>(string uri, string name) where T : class
    {
        var culture = CultureInfo.CurrentCulture;
        string wanted = name.ToLower(culture);
        T? found = null;
        foreach (var asset in FindResources<T>(uri))
            if (AssetName(asset) is { } assetName && assetName.ToLower(culture) == wanted) found = asset;
        return found;
    }

    private static string? AssetName(object asset) => asset switch
    {
        Bundle b => b.AssetName,
        TextResource r => r.Name,
        _ => null,
    };

    // Bundle files parsed once per process, by path, beside the text they were parsed from: a game that
    // reads the same text again gets the shared parse; a file changed on disk reads as another text.
    private static readonly Dictionary<string, (string Text, SharedBundle Bundle)> ParsedBundles = new(StringComparer.Ordinal);
    private const int MaxParsedBundles = 64;

    private static Bundle? DecodeBundle(TextResource resource)
    {
        SharedBundle shared;
        try
        {
            shared = ParsedBundle(resource);
        }
        catch (BundleFormatException e)
        {
            LocalizationHost.Current.Error("Bundle skipped: " + e.Message);
            return null;
        }
        foreach (var warning in shared.Warnings) LocalizationHost.Current.Warning(warning);
        if (!string.Equals(shared.AssetName, resource.Name, StringComparison.Ordinal))
            LocalizationHost.Current.Warning($"Bundle '{resource.Path}' is named '{shared.AssetName}' inside; that name is used.");
        return new Bundle(shared);
    }

    /// <summary>
    /// Reads and parses the bundle files of the resource folder <paramref name="resourceRoot"/> into the
    /// process's shared parses, so the first game to choose its language finds them parsed (start-up runs
    /// this on a worker while the window opens). Nothing is logged here: a file that cannot be read or
    /// parsed is left for the game's own load, which reports it.
    /// </summary>
    public static void ParseBundlesAhead(string resourceRoot)
    {
        string dir = Path.Combine(resourceRoot, BundleUtils.BUNDLE_RESOURCE_URI);
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir))
        {
            if (ResourceTexts.Read(file, FileHost.MaxResourceBytes, out _) is not { } text) continue;
            try { ParsedBundle(new TextResource(Path.GetFileNameWithoutExtension(file), text, file)); }
            catch (BundleFormatException) { }
        }
    }

    private static SharedBundle ParsedBundle(TextResource resource)
    {
        lock (ParsedBundles)
        {
            if (ParsedBundles.TryGetValue(resource.Path, out var known) &&
                (ReferenceEquals(known.Text, resource.Text) || string.Equals(known.Text, resource.Text, StringComparison.Ordinal)))
                return known.Bundle;
        }
        // Parsed outside the lock: two games reading a new file at once both parse it, and either result is right.
        var parsed = BundleFile.ParseShared(resource.Text, resource.Path);
        lock (ParsedBundles)
        {
            if (ParsedBundles.Count >= MaxParsedBundles && !ParsedBundles.ContainsKey(resource.Path)) ParsedBundles.Clear();
            ParsedBundles[resource.Path] = (resource.Text, parsed);
        }
        return parsed;
    }

    // ---- enumerations ----

    /// <summary>All values of T in ascending order of value.</summary>
    public static T[] GetEnumArray<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        Array.Sort(values, (a, b) => Convert.ToInt64(a, CultureInfo.InvariantCulture).CompareTo(Convert.ToInt64(b, CultureInfo.InvariantCulture)));
        return values;
    }

    /// <summary>Each value's name mapped to the value.</summary>
    public static Dictionary<string, T> GetEnumValues<T>() where T : struct, Enum
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var name in Enum.GetNames<T>()) map[name] = Enum.Parse<T>(name);
        return map;
    }

    // ---- files ----

    /// <summary>Copies the files directly inside <paramref name="fileDir"/> into <paramref name="fileDirDest"/>; existing files are replaced only when <paramref name="overwrite"/>.</summary>
    public static void CopyDir(string fileDir, string fileDirDest, bool overwrite)
    {
        Directory.CreateDirectory(fileDirDest);
        foreach (var file in Directory.GetFiles(fileDir))
        {
            string target = fileDirDest + Path.DirectorySeparatorChar + Path.GetFileName(file);
            if (!overwrite && File.Exists(target)) continue;
            File.Copy(file, target, overwrite);
        }
    }
}
