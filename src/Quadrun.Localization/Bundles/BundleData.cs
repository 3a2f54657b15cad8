using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Marrowick;

/// <summary>
/// One entry of a bundle: a key and its text. Entries are equal when their keys are (ordinal), and
/// order by key, then by <see cref="Id"/>. An entry does not change once made, so the bundles read
/// from the shipped files share theirs between every game in the process; a changed text is a new
/// entry put in the old one's place (<see cref="Bundle.SetText"/>).
/// </summary>
[Serializable]
public sealed class BundleData : IEquatable<BundleData>, IComparable<BundleData>, IComparable
{
    /// <summary>The bundle's entry count plus one when the entry was added.</summary>
    public long Id { get; init; }

    /// <summary>The normalized key (upper case, trimmed, spaces as "_").</summary>
    public string Key { get; init; } = "";

    /// <summary>The text; may hold "[PARAM_n]" markers, the two characters \n for a line break, and rich-text tags.</summary>
    public string Text { get; init; } = "";

    /// <summary>Whether another language's text may replace the default text for this key.</summary>
    public bool Translatable { get; init; } = true;

    /// <summary>A <see cref="BundleType"/> value.</summary>
    public int Type { get; init; } = (int)BundleType.Unset;

    public BundleData() { }

    public BundleData(string key, string text) : this(key, text, BundleType.Unset, true) { }

    public BundleData(string key, string text, bool translatable) : this(key, text, BundleType.Unset, translatable) { }

    public BundleData(string key, string text, BundleType type) : this(key, text, type, true) { }

    public BundleData(string key, string text, BundleType type, bool translatable)
    {
        Key = key;
        Text = text;
        Type = (int)type;
        Translatable = translatable;
    }

    /// <summary>This entry with another text.</summary>
    public BundleData WithText(string text) => new(Key, text, (BundleType)Type, Translatable) { Id = Id };

    public bool Equals(BundleData? other) => other is not null && string.Equals(Key, other.Key, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is BundleData other && Equals(other);

    public override int GetHashCode() => (Key?.GetHashCode() ?? 0) + 91;

    public int CompareTo(BundleData? other)
    {
        if (ReferenceEquals(this, other)) return 0;
        if (other is null) return 1;
        int byKey = string.CompareOrdinal(Key, other.Key);
        return byKey != 0 ? byKey : Id.CompareTo(other.Id);
    }

    int IComparable.CompareTo(object? obj) => obj switch
    {
        null => 1,
        BundleData other => CompareTo(other),
        _ => throw new ArgumentException("An entry can only be compared with another entry.", nameof(obj)),
    };

    private static readonly JsonWriterOptions TextFormOptions = new()
    {
        Indented = false,
        // Only JSON's own escapes: the text form is read by people and by JSON readers, never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The one-line JSON form: Id, Key, Text, Translatable, Type, without white space.</summary>
    public override string ToString()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, TextFormOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("Id", Id);
            writer.WriteString("Key", Key);
            writer.WriteString("Text", Text);
            writer.WriteBoolean("Translatable", Translatable);
            writer.WriteNumber("Type", Type);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
