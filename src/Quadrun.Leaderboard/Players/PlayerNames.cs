/*
 * Trims a proposed name and checks it character by character, stopping at the first fault with a
 * reason to show; the trimmed name is handed out even on refusal, so callers must heed the result.
 */
using System.Globalization;

namespace Quadrun.Leaderboard.Players;

/// <summary>What a name on a board may be: 1 to 24 characters after trimming, letters, digits, marks,
/// punctuation, symbols and plain spaces; no control, format or unassigned characters.</summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    public static bool TryClean(string? raw, out string name, out string error)
    {
        name = (raw ?? "").Trim();
        error = "";
        if (name.Length == 0) { error = "the name is empty"; return false; }
        // Length counts UTF-16 units, so an emoji stored as a surrogate pair uses two of the 24.
        if (name.Length > MaxLength) { error = $"the name is longer than {MaxLength} characters"; return false; }
        for (int i = 0; i < name.Length; i++)
        {
            char ch = name[i];
            if (char.IsSurrogate(ch))
            {
                if (!char.IsSurrogatePair(name, i)) { error = "the name is not valid text"; return false; }
                // Steps over the pair's second half, which would fail the pair test if examined
                // alone.
                i++;
                continue;
            }
            switch (CharUnicodeInfo.GetUnicodeCategory(ch))
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse:
                    error = "the name holds a character that cannot be shown";
                    return false;
                // Trim has already removed such spaces at the ends, so this catches only inner
                // ones, such as a no-break space.
                case UnicodeCategory.SpaceSeparator when ch != ' ':
                    error = "the name holds a space other than a plain space";
                    return false;
            }
        }
        return true;
    }
}
