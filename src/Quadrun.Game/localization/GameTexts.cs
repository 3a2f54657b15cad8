using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Texts the game's code writes at run time (state captions, score headings, speed-level names), looked
/// up in the current language's bundle, so none stays English in another language.
/// </summary>
public static class GameTexts
{
    public static string Text(string key, params string[] parameters) => BundleManager.Instance.GetText(key, parameters);

    /// <summary>The quality caption: a state ("LOW" or "GOOD").</summary>
    public static string Quality(bool low) => Text(low ? "QUALITY_LOW" : "QUALITY_GOOD");

    /// <summary>The sound caption: a state ("ON" or "OFF"), not an action.</summary>
    public static string Sound(bool on) => Text(on ? "SOUND_ENABLE" : "SOUND_DISABLE");

    /// <summary>
    /// The current language's text of the bundle entry whose English text is <paramref name="english"/>
    /// ("LEVEL 3" as the numbered entry "LEVEL [PARAM_0]"); the text itself when no entry has it.
    /// </summary>
    public static string ForEnglish(string english)
    {
        var manager = BundleManager.Instance;
        if (manager.DefaultBundle is null || string.IsNullOrEmpty(english)) return english;
        // Kept per game (a table of the process would grow in play with every new game).
        var found = EngineLocal<FoundTexts>.Current;
        if (!ReferenceEquals(found.Manager, manager) || found.Version != manager.Version)
        {
            found.Texts.Clear();
            found.Manager = manager;
            found.Version = manager.Version;
        }
        if (found.Texts.TryGetValue(english, out var text)) return text;
        text = Look(manager.DefaultBundle, english);
        found.Texts[english] = text;
        return text;
    }

    // What ForEnglish gave in a text library while its language stays: a speed level's name shown again
    // (a level played again) is looked up and put together once.
    private sealed class FoundTexts
    {
        public BundleManager? Manager;
        public int Version = -1;
        public readonly Dictionary<string, string> Texts = new(64, StringComparer.Ordinal);
    }

    private static string Look(Bundle defaults, string english)
    {
        var entries = defaults.Entries;
        for (int i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].Text, english, StringComparison.Ordinal)) return Text(entries[i].Key);
        int space = english.LastIndexOf(' ');
        if (space > 0 && int.TryParse(english.AsSpan(space + 1), out _) && english[..space] == "LEVEL")
            return Text("LEVEL_N", english[(space + 1)..]);
        return english;
    }
}
