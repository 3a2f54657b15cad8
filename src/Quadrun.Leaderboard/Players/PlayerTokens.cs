using System.Security.Cryptography;
using System.Text;

namespace Quadrun.Leaderboard.Players;

/// <summary>
/// Per-install identities: a random secret token, given to the install once and kept by the service
/// only as its SHA-256 hash. A token carries 256 random bits, so a plain hash is enough: there is
/// nothing to guess from a leaked table. Tokens are never logged.
/// </summary>
public static class PlayerTokens
{
    public const int TokenChars = 43;  // 32 bytes in unpadded base64url

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The token of an "Authorization: Bearer …" header when it has the shape of one of ours.</summary>
    public static string? FromHeader(string? header)
    {
        const string scheme = "Bearer ";
        if (header is null || !header.StartsWith(scheme, StringComparison.Ordinal)) return null;
        string token = header[scheme.Length..].Trim();
        if (token.Length != TokenChars) return null;
        foreach (char ch in token)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return null;
        return token;
    }
}
