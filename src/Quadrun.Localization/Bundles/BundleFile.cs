using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quadrun.Runtime;

namespace Marrowick;

/// <summary>A bundle file that cannot be used, with the reason.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The file form of a bundle: one JSON object per language with the members Name (the asset name),
/// BundleName, DefaultLanguage and BundleData (the entries with Id, Key, Text, Translatable and Type).
/// </summary>
public static class BundleFile
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads a bundle from its JSON text; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="BundleFormatException">The text is not valid JSON or lacks a member.</exception>
    public static Bundle Parse(string json, string source)
    {
        var shared = ParseShared(json, source);
        foreach (var warning in shared.Warnings) LocalizationHost.Current.Warning(warning);
        return new Bundle(shared);
    }

    /// <summary>
    /// Reads a bundle from its JSON text into the read-only form games share; what deserves a
    /// warning is kept in <see cref="SharedBundle.Warnings"/>, not logged.
    /// </summary>
    /// <exception cref="BundleFormatException">The text is not valid JSON or lacks a member.</exception>
    public static SharedBundle ParseShared(string json, string source)
    {
        try
        {
            return ParseDocument(json, source);
        }
        catch (InvalidOperationException e)
        {
            // A member name with half of a surrogate pair cannot be matched against the names wanted.
            throw new BundleFormatException($"'{source}' has a member name that is not readable text ({e.Message})", e);
        }
    }

    private static SharedBundle ParseDocument(string json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"'{source}' is not valid JSON ({e.Message})", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new BundleFormatException($"'{source}' does not hold a JSON object");
            var warnings = new List<string>();
            string assetName = RequireString(root, "Name", source, warnings);
            string bundleName = RequireString(root, "BundleName", source, warnings);
            bool defaultLanguage = RequireBool(root, "DefaultLanguage", source);
            if (assetName.Length == 0) throw new BundleFormatException($"'{source}' has an empty Name");
            var entries = Require(root, "BundleData", JsonValueKind.Array, source, "a list");
            var list = new List<BundleData>(entries.GetArrayLength());
            int index = 0;
            foreach (var item in entries.EnumerateArray())
            {
                string where = $"{source}, entry {index}";
                if (item.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"'{where}' is not a JSON object");
                var idElement = Require(item, "Id", JsonValueKind.Number, where, "a number");
                if (!idElement.TryGetInt64(out long id)) throw new BundleFormatException($"'{where}': Id is not a 64-bit integer");
                var typeElement = Require(item, "Type", JsonValueKind.Number, where, "a number");
                if (!typeElement.TryGetInt32(out int type)) throw new BundleFormatException($"'{where}': Type is not a 32-bit integer");
                list.Add(new BundleData
                {
                    Id = id,
                    Key = RequireString(item, "Key", where, warnings),
                    Text = RequireString(item, "Text", where, warnings),
                    Translatable = RequireBool(item, "Translatable", where),
                    Type = type,
                });
                index++;
            }
            return new SharedBundle(assetName, bundleName, defaultLanguage, list, warnings);
        }
    }

    /// <summary>Reads a bundle file from disk.</summary>
    public static Bundle Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8), path);

    /// <summary>The JSON text of a bundle.</summary>
    public static string Serialize(Bundle bundle)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("Name", bundle.AssetName);
            writer.WriteString("BundleName", bundle.BundleName);
            writer.WriteBoolean("DefaultLanguage", bundle.DefaultLanguage);
            writer.WriteStartArray("BundleData");
            foreach (var e in bundle.Entries)
            {
                writer.WriteStartObject();
                writer.WriteNumber("Id", e.Id);
                writer.WriteString("Key", e.Key);
                writer.WriteString("Text", e.Text);
                writer.WriteBoolean("Translatable", e.Translatable);
                writer.WriteNumber("Type", e.Type);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    /// <summary>Writes a bundle file, replacing any old one only once the new text is completely on disk.</summary>
    public static void Save(Bundle bundle, string path) => AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(Serialize(bundle)));

    private static JsonElement Require(JsonElement obj, string name, JsonValueKind kind, string source, string what)
    {
        if (!obj.TryGetProperty(name, out var value))
            throw new BundleFormatException($"'{source}' lacks the member {name}");
        if (value.ValueKind != kind)
            throw new BundleFormatException($"'{source}': {name} is not {what}");
        return value;
    }

    private static string RequireString(JsonElement obj, string name, string source, List<string> warnings)
    {
        string text = JsonText.Read(Require(obj, name, JsonValueKind.String, source, "a string"), out bool repaired);
        if (repaired) warnings.Add($"'{source}': {name} holds half of a character pair (a lone \\u escape); it is shown as \uFFFD.");
        return text;
    }

    private static bool RequireBool(JsonElement obj, string name, string source)
    {
        if (!obj.TryGetProperty(name, out var value))
            throw new BundleFormatException($"'{source}' lacks the member {name}");
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BundleFormatException($"'{source}': {name} is not true or false"),
        };
    }
}
