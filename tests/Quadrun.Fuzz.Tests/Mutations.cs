using System.Text;
using CsCheck;

namespace Quadrun.Fuzz.Tests;

/// <summary>
/// Inputs made from good examples by a few random edits: tokens that have broken parsers before
/// (numbers out of range, half surrogate pairs, carriage returns, quotes, brackets) put in, bytes
/// dropped, doubled, flipped or cut off. Random bytes alone rarely get past a parser's first check.
/// </summary>
internal static class Mutations
{
    private static readonly string[] Tokens =
    {
        "2147483648", "-2147483649", "1e400", "-0", "NaN", "Infinity", "null", "true", "\"\"", "\"", "\\", "\\\"",
        "\\ud83d", "\\udc00", "\\ud83d\\ude00", "\\u0000", "\\u00e9", "\\x", "\r", "\r\r", "\n", "\r\n", "\t", " ",
        "{", "}", "[", "]", ",", ",,", ":", "=", " = ", "[User]", "[Game]", "#", ";", "Language", "Spanish",
        "[PARAM_0]", "[PARAM_", "{_0_}", "{_", "],[", ",,\"en\"", "\"key\"", "\"type\"", "\"value\"", "\"int\"",
        "\"float\"", "\"string\"", "\"entries\"", "\"name\"", "\"unlocked\"", "\"id\"", "\"at\"", "\"BundleData\"",
        "\"Text\"", "\"Id\"", "é", "😀", "\uFFFD", "\u0085", "\u2028", new string('x', 300), new string('[', 70),
    };

    /// <summary>Byte inputs: one of <paramref name="seeds"/> with up to 12 edits.</summary>
    public static Gen<byte[]> Bytes(params string[] seeds)
    {
        var encoded = seeds.Select(s => Encoding.UTF8.GetBytes(s)).ToArray();
        return Gen.Select(Gen.Int[0, encoded.Length - 1], Gen.UInt.Array[0, 12], (i, edits) => Apply(encoded[i], edits));
    }

    /// <summary>Text inputs: one of <paramref name="seeds"/> with up to 12 edits, read back as text (broken bytes become U+FFFD).</summary>
    public static Gen<string> Text(params string[] seeds) => Bytes(seeds).Select(b => Encoding.UTF8.GetString(b));

    private static byte[] Apply(byte[] seed, uint[] edits)
    {
        var data = new List<byte>(seed);
        foreach (uint e in edits)
        {
            int at = data.Count == 0 ? 0 : (int)((e >> 4) % (uint)(data.Count + 1));
            switch (e & 7)
            {
                case 0:
                case 1:
                case 2:
                    data.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[(e >> 20) % (uint)Tokens.Length]));
                    break;
                case 3 when data.Count > 0:
                    data.RemoveRange(Math.Min(at, data.Count - 1), (int)Math.Min((e >> 24) % 16 + 1, (uint)(data.Count - Math.Min(at, data.Count - 1))));
                    break;
                case 4 when data.Count > 0:
                    {
                        int from = Math.Min(at, data.Count - 1);
                        int n = (int)Math.Min((e >> 24) % 32 + 1, (uint)(data.Count - from));
                        data.InsertRange(from, data.GetRange(from, n));
                        break;
                    }
                case 5 when data.Count > 0:
                    data[Math.Min(at, data.Count - 1)] ^= (byte)(1 << (int)((e >> 24) % 8));
                    break;
                case 6 when data.Count > 0:
                    data.RemoveRange(at == data.Count ? data.Count - 1 : at, data.Count - (at == data.Count ? data.Count - 1 : at));
                    break;
                default:
                    data.Insert(at, (byte)(e >> 24));
                    break;
            }
        }
        return data.ToArray();
    }
}
