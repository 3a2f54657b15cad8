using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Marrowick;

/// <summary>
/// Reads JSON strings that may carry half of a surrogate pair ("\ud83d" alone), which JSON allows but
/// no .NET string can be made from without loss: each lone half becomes U+FFFD, the rest is unchanged.
/// </summary>
internal static class JsonText
{
    /// <summary>The string's text; <paramref name="repaired"/> tells whether a lone surrogate was replaced.</summary>
    public static string Read(JsonElement value, out bool repaired)
    {
        repaired = false;
        try
        {
            return value.GetString() ?? "";
        }
        catch (InvalidOperationException) when (value.ValueKind == JsonValueKind.String)
        {
            repaired = true;
            return JsonSerializer.Deserialize<string>(ReplaceLoneSurrogateEscapes(value.GetRawText())) ?? "";
        }
    }

    /// <summary>The JSON text with every "\uXXXX" escape of an unpaired surrogate turned into "\uFFFD".</summary>
    public static string ReplaceLoneSurrogateEscapes(string json)
    {
        var sb = new StringBuilder(json.Length);
        int i = 0;
        while (i < json.Length)
        {
            char c = json[i];
            if (c != '\\' || i + 1 >= json.Length) { sb.Append(c); i++; continue; }
            if (json[i + 1] != 'u' || !TryHex(json, i + 2, out int code))
            {
                sb.Append(c).Append(json[i + 1]);
                i += 2;
                continue;
            }
            bool high = code is >= 0xD800 and <= 0xDBFF, low = code is >= 0xDC00 and <= 0xDFFF;
            if (high && i + 12 <= json.Length && json[i + 6] == '\\' && json[i + 7] == 'u' && TryHex(json, i + 8, out int next) && next is >= 0xDC00 and <= 0xDFFF)
            {
                sb.Append(json, i, 12);
                i += 12;
                continue;
            }
            if (high || low) sb.Append("\\uFFFD");
            else sb.Append(json, i, 6);
            i += 6;
        }
        return sb.ToString();
    }

    private static bool TryHex(string s, int at, out int code)
    {
        code = 0;
        return at + 4 <= s.Length && int.TryParse(s.AsSpan(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out code);
    }
}
