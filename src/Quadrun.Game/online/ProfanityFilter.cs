using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quadrun.Game;

/// <summary>Which steps of the name filter apply: a bit set; <see cref="All"/> applies every step.</summary>
[Flags]
public enum FilterMask
{
    None = 0,
    All = 1,
    BadWords = 2,
    DomainNames = 4,
    Capitalization = 8,
    Punctuation = 16,
}

/// <summary>
/// The name filter: replace-all runs, in this order and each only when the mask holds its bit or the
/// bit for all, bad-word replacement from the chosen word lists, domain-name replacement,
/// capitalization correction and punctuation correction. Replaced characters become '*'.
///
/// Bad words are matched against whole words after folding what people do to slip past a filter:
/// case, accents, look-alike letters of other scripts and full-width forms, leetspeak (0, 1, 3, 4,
/// 5, 7, @, $ ...), repeated letters, and separators between single letters ("f.u.c.k", "f u c k").
/// Matching whole words (or a listed prefix or suffix) and a list of known innocent words keep words
/// that merely contain a bad word ("Scunthorpe", "cocktail", "classic") untouched.
/// </summary>
public sealed class ProfanityFilter
{
    public const char Mask = '*';

    private readonly List<Pattern> _patterns = new();
    private readonly HashSet<string> _innocent = new(StringComparer.Ordinal);

    private enum Where { Whole, Prefix, Suffix, Inside }

    // A listed word as runs of folded letters: "ass" is (a,1)(s,2); a word matches when it has the same
    // letters in the same order, each run at least as long.
    private readonly record struct Pattern(Where Where, (char Letter, int Count)[] Runs, string Source);

    /// <summary>Builds a filter from word lists in the lists' own format (see the lists' README).</summary>
    public ProfanityFilter(IEnumerable<(string Source, IEnumerable<string> Lines)> lists)
    {
        foreach (var (source, lines) in lists)
            foreach (string raw in lines)
            {
                string line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                if (line[0] == '!') { _innocent.Add(Fold(line[1..]).Text); continue; }
                bool prefix = line.EndsWith('*'), suffix = line.StartsWith('*');
                string word = line.Trim('*');
                var runs = Runs(Fold(word).Text);
                if (runs.Length == 0) continue;
                var where = prefix && suffix ? Where.Inside : prefix ? Where.Prefix : suffix ? Where.Suffix : Where.Whole;
                _patterns.Add(new Pattern(where, runs, source));
            }
    }

    /// <summary>The languages of the shipped lists, the default sources.</summary>
    public static readonly string[] Languages = { "English", "Spanish", "French", "German" };

    /// <summary>Folder of the shipped lists below the resource folder.</summary>
    public const string ListFolder = "Online/BadWords";

    /// <summary>Reads the lists named by <paramref name="sources"/> from a folder; an unknown or unreadable source is skipped.</summary>
    public static ProfanityFilter FromFolder(string folder, IEnumerable<string>? sources = null)
    {
        var lists = new List<(string, IEnumerable<string>)>();
        foreach (string source in sources ?? Languages)
        {
            // Only plain names: a source never reaches outside the lists' folder.
            if (source.Length == 0 || source.IndexOfAny(new[] { '/', '\\', '.', ':' }) >= 0) continue;
            string path = Path.Combine(folder, source + ".txt");
            try { lists.Add((source, File.ReadAllLines(path))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return new ProfanityFilter(lists);
    }

    private static readonly Dictionary<string, ProfanityFilter> Shared = new(StringComparer.Ordinal);

    /// <summary>The filter of the shipped lists under a resource folder for the given sources, read once.</summary>
    public static ProfanityFilter Shipped(string resourceFolder, IReadOnlyList<string>? sources = null)
    {
        string key = resourceFolder + "|" + string.Join(",", sources ?? Languages);
        lock (Shared)
        {
            if (!Shared.TryGetValue(key, out var f)) Shared[key] = f = FromFolder(Path.Combine(resourceFolder, ListFolder), sources);
            return f;
        }
    }

    public int PatternCount => _patterns.Count;

    /// <summary>Runs the steps the mask selects, in order. A missing text counts as empty.</summary>
    public string ReplaceAll(string? text, FilterMask mask)
    {
        string s = text ?? "";
        bool all = (mask & FilterMask.All) != 0;
        if (all || (mask & FilterMask.BadWords) != 0) s = ReplaceBadWords(s);
        if (all || (mask & FilterMask.DomainNames) != 0) s = ReplaceDomainNames(s);
        if (all || (mask & FilterMask.Capitalization) != 0) s = CorrectCapitalization(s);
        if (all || (mask & FilterMask.Punctuation) != 0) s = CorrectPunctuation(s);
        return s;
    }

    #region Bad words

    public string ReplaceBadWords(string text)
    {
        var words = Words(text);
        var chars = text.ToCharArray();
        bool changed = false;
        for (int i = 0; i < words.Count; i++)
        {
            // Single letters in a row, apart or split by separators, are read as words too: every
            // stretch of three or more of them, longest first ("a b i t c h" holds "bitch").
            int end = i;
            while (end < words.Count && words[end].Letters == 1 && (end == i || Gap(text, words[end - 1], words[end]))) end++;
            if (end - i >= 3)
            {
                int from = i;
                while (from <= end - 3)
                {
                    // The whole stretch first, then the shortest that is a bad word (a prefix would run on).
                    int hit = IsBad(Join(text, words, from, end)) ? end : -1;
                    for (int to = from + 3; to < end && hit < 0; to++)
                        if (IsBad(Join(text, words, from, to))) hit = to;
                    if (hit < 0) { from++; continue; }
                    for (int k = from; k < hit; k++) changed |= Blank(chars, text, words[k]);
                    from = hit;
                }
                i = end - 1;
                continue;
            }
            if (IsBad(Fold(text.Substring(words[i].Start, words[i].Length)))) changed |= Blank(chars, text, words[i]);
        }
        return changed ? new string(chars) : text;
    }

    /// <summary>True when a word (any text read as one word) is a bad word of the lists in use.</summary>
    public bool IsBadWord(string word) => IsBad(Fold(word));

    private bool IsBad(Folded word)
    {
        if (word.Text.Length == 0 || _innocent.Contains(word.Text)) return false;
        var runs = Runs(word.Text);
        foreach (var p in _patterns)
        {
            bool hit = p.Where switch
            {
                Where.Whole => MatchAt(runs, 0, p.Runs, exactEnd: true),
                Where.Prefix => MatchAt(runs, 0, p.Runs, exactEnd: false),
                Where.Suffix => runs.Length >= p.Runs.Length && MatchAt(runs, runs.Length - p.Runs.Length, p.Runs, exactEnd: true),
                _ => Inside(runs, p.Runs),
            };
            if (hit) return true;
        }
        return false;
    }

    // Runs of the word from index 'at' against the pattern: the same letters, each run at least as long.
    private static bool MatchAt((char Letter, int Count)[] word, int at, (char Letter, int Count)[] pattern, bool exactEnd)
    {
        if (at < 0 || word.Length - at < pattern.Length) return false;
        if (exactEnd && word.Length - at != pattern.Length) return false;
        for (int k = 0; k < pattern.Length; k++)
        {
            var (letter, count) = word[at + k];
            if (letter != pattern[k].Letter) return false;
            if (count < pattern[k].Count) return false;
        }
        return true;
    }

    private static bool Inside((char Letter, int Count)[] word, (char Letter, int Count)[] pattern)
    {
        for (int at = 0; at + pattern.Length <= word.Length; at++)
            if (MatchAt(word, at, pattern, exactEnd: false)) return true;
        return false;
    }

    private static (char Letter, int Count)[] Runs(string folded)
    {
        var runs = new List<(char, int)>();
        foreach (char c in folded)
        {
            if (runs.Count > 0 && runs[^1].Item1 == c) runs[^1] = (c, runs[^1].Item2 + 1);
            else runs.Add((c, 1));
        }
        return runs.ToArray();
    }

    /// <summary>A word of the text: its span, and how many letters (after folding) it holds.</summary>
    private readonly record struct Word(int Start, int Length, int Letters);

    // Words are split by white space; a token that folds to no letter at all is not a word.
    private static List<Word> Words(string text)
    {
        var words = new List<Word>();
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            int start = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
            // Sentence marks at the ends of a token are not part of the word ("shit!!!" is "shit" and "!!!").
            int end = i;
            while (end > start && ".,!?;:)]}\"'".IndexOf(text[end - 1]) >= 0) end--;
            while (start < end && "([{\"'¡¿".IndexOf(text[start]) >= 0) start++;
            if (end > start)
            {
                int i0 = i;
                i = end;
                // A token of single letters split by separators ("f.u.c.k") becomes one word per letter.
                string token = text[start..i];
                var parts = SeparatedLetters(token);
                if (parts is not null) foreach (int p in parts) words.Add(new Word(start + p, 1, 1));
                else
                {
                    int letters = Fold(token).Text.Length;
                    if (letters > 0) words.Add(new Word(start, i - start, letters));
                }
                i = i0;
            }
        }
        return words;
    }

    // "f.u.c.k", "f-u-c-k", "f_u_c_k": letters one apart with separators between them; the offsets of the letters.
    private static List<int>? SeparatedLetters(string token)
    {
        var at = new List<int>();
        bool lastWasLetter = false;
        for (int i = 0; i < token.Length; i++)
        {
            bool letter = FoldChar(token[i]) != '\0';
            if (letter)
            {
                if (lastWasLetter) return null;
                at.Add(i);
            }
            lastWasLetter = letter;
        }
        return at.Count >= 3 && at.Count * 2 - 1 <= token.Length ? at : null;
    }

    // Letters belong to one stretch when only spaces or separators stand between them; a dot counts
    // only inside a token ("f.u.c.k"), since a dot and a space end a sentence, as a comma does.
    private static bool Gap(string text, Word a, Word b)
    {
        int from = a.Start + a.Length;
        if (b.Start - from > 3) return false;
        bool space = false, dot = false;
        for (int k = from; k < b.Start; k++)
        {
            char c = text[k];
            if (char.IsWhiteSpace(c)) space = true;
            else if (c == '.') dot = true;
            else if ("-_*~/".IndexOf(c) < 0) return false;
        }
        return !(space && dot);
    }

    private static Folded Join(string text, List<Word> words, int from, int to)
    {
        var sb = new StringBuilder();
        for (int k = from; k < to; k++) sb.Append(text, words[k].Start, words[k].Length);
        return Fold(sb.ToString());
    }

    private static bool Blank(char[] chars, string text, Word w)
    {
        bool any = false;
        for (int k = w.Start; k < w.Start + w.Length; k++)
            if (FoldChar(text[k]) != '\0' || char.IsLetterOrDigit(text[k])) { chars[k] = Mask; any = true; }
        return any;
    }

    #endregion

    #region Folding

    /// <summary>A word folded for matching: small Latin letters only, leetspeak and look-alikes read as the letters they stand for.</summary>
    private readonly record struct Folded(string Text);

    private static Folded Fold(string s)
    {
        var text = new StringBuilder(s.Length);
        foreach (char raw in s.Normalize(NormalizationForm.FormKC))
        {
            // German sharp s reads as "ss".
            if (raw is 'ß' or 'ẞ') { text.Append("ss"); continue; }
            foreach (char c in raw.ToString().Normalize(NormalizationForm.FormD))
            {
                if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
                char f = FoldChar(c);
                if (f == '\0') continue;
                text.Append(f);
            }
        }
        return new Folded(text.ToString());
    }

    /// <summary>One character as the letter it stands for, '\0' for a separator. i, l, 1, ! and | are one letter.</summary>
    private static char FoldChar(char c)
    {
        c = char.ToLowerInvariant(c);
        switch (c)
        {
            case >= 'a' and <= 'z': return c == 'l' ? 'i' : c;
            case '0': return 'o';
            case '1' or '!' or '|': return 'i';
            case '3' or '€': return 'e';
            case '4' or '@': return 'a';
            case '5' or '$': return 's';
            case '7' or '+': return 't';
            case '8': return 'b';
            case '9': return 'g';
        }
        return LookAlike(c);
    }

    // Letters of other scripts that look like Latin ones.
    private static char LookAlike(char c) => c switch
    {
        'а' or 'α' => 'a',
        'в' or 'β' => 'b',
        'с' or 'ϲ' => 'c',
        'е' or 'ё' or 'є' or 'ε' => 'e',
        'һ' => 'h',
        'і' or 'ї' or 'ι' or 'ӏ' => 'i',
        'ј' => 'j',
        'к' or 'κ' => 'k',
        'м' or 'μ' => 'm',
        'н' or 'η' => 'n',
        'о' or 'ο' or 'σ' => 'o',
        'р' or 'ρ' => 'p',
        'ѕ' => 's',
        'т' or 'τ' => 't',
        'у' or 'υ' => 'u',
        'х' or 'χ' => 'x',
        'ү' => 'y',
        'ı' => 'i',
        _ => '\0',
    };

    #endregion

    #region Domain names, capitalization, punctuation

    private static readonly Regex Domain = new(
        @"(?<![\w@.-])(?:(?:https?|ftp)://)?(?:www\.)?(?:[\p{L}\p{N}](?:[\p{L}\p{N}-]{0,61}[\p{L}\p{N}])?\.)+(?:com|net|org|info|biz|io|gg|tv|me|co|app|dev|xyz|online|site|ru|de|es|fr|uk|us|eu|it|nl|pl|br|mx|ar|cn|jp)(?![\p{L}\p{N}])(?:[/:?#][^\s]*)?",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    /// <summary>Web addresses and domain names ("www.example.com", "cheats.gg/x") become asterisks.</summary>
    public static string ReplaceDomainNames(string text)
    {
        try { return Domain.Replace(text, m => new string(Mask, m.Length)); }
        catch (RegexMatchTimeoutException) { return text; }
    }

    /// <summary>
    /// Shouted and jumbled capitals are evened out: a word of two or more letters written all in
    /// capitals, or with capitals after small letters twice or more ("tHeRe", not "McQueen"), keeps its
    /// first letter as typed and the rest in small letters.
    /// </summary>
    public static string CorrectCapitalization(string text)
    {
        var chars = text.ToCharArray();
        int i = 0;
        while (i < chars.Length)
        {
            while (i < chars.Length && !char.IsLetter(chars[i])) i++;
            int start = i;
            while (i < chars.Length && char.IsLetter(chars[i])) i++;
            int upper = 0, lowerThenUpper = 0;
            for (int k = start; k < i; k++)
            {
                if (!char.IsUpper(chars[k])) continue;
                upper++;
                if (k > start && char.IsLower(chars[k - 1])) lowerThenUpper++;
            }
            bool shouted = i - start >= 2 && upper == i - start;
            bool jumbled = lowerThenUpper >= 2 && i - start >= 3;
            if (shouted || jumbled)
                for (int k = start + 1; k < i; k++) chars[k] = char.ToLowerInvariant(chars[k]);
        }
        return new string(chars);
    }

    /// <summary>
    /// Runs of one punctuation mark shrink to one (dots to at most three), no space stands before
    /// a closing mark and one follows a comma or a closing mark, runs of spaces shrink to one, and
    /// the ends are trimmed.
    /// </summary>
    public static string CorrectPunctuation(string text)
    {
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c))
            {
                int j = i;
                while (j < text.Length && char.IsWhiteSpace(text[j])) j++;
                bool beforeClosing = j < text.Length && ".,!?;:)".IndexOf(text[j]) >= 0;
                if (!beforeClosing && sb.Length > 0 && j < text.Length) sb.Append(' ');
                i = j;
                continue;
            }
            if (char.IsPunctuation(c) && c != Mask)
            {
                int j = i;
                while (j < text.Length && text[j] == c) j++;
                sb.Append(c, c == '.' ? Math.Min(3, j - i) : 1);
                // A comma or a closing mark is followed by a space before the next word.
                if (",;!?".IndexOf(c) >= 0 && j < text.Length && char.IsLetter(text[j])) sb.Append(' ');
                i = j;
                continue;
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    #endregion
}
