/*
 * Checks a key's form only: null, any length but 64, and uppercase digits such as 'A' all fail.
 */
namespace Quadrun.Leaderboard.Api;

/// <summary>A board's public key: 64 lowercase hexadecimal characters.</summary>
public static class BoardKeys
{
    public static bool IsWellFormed(string? key)
    {
        if (key is null || key.Length != 64) return false;
        foreach (char c in key)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
