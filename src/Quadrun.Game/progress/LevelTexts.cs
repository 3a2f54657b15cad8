using System.Globalization;

namespace Quadrun.Game;

/// <summary>
/// The stored keys and scene names of numbered levels ("Level3", "Level3_score", "Attempts3",
/// "Deaths3"), made together once in a process the first time any is asked for (as a level is built and
/// its attempts are read): a level's end or its death marks, well into play, make no strings.
/// </summary>
public static class LevelTexts
{
    private const int Made = 64;
    private static readonly string[] Scenes = Make("Level", ""), Scores = Make("Level", "_score"),
        AttemptKeys = Make("Attempts", ""), DeathKeys = Make("Deaths", "");

    public static string Scene(int level) => Pick(Scenes, "Level", "", level);
    public static string Score(int level) => Pick(Scores, "Level", "_score", level);
    public static string Attempts(int level) => Pick(AttemptKeys, "Attempts", "", level);
    public static string Deaths(int level) => Pick(DeathKeys, "Deaths", "", level);

    private static string[] Make(string prefix, string suffix)
    {
        var made = new string[Made];
        for (int i = 0; i < made.Length; i++) made[i] = Text(prefix, suffix, i);
        return made;
    }

    private static string Pick(string[] made, string prefix, string suffix, int level) =>
        (uint)level < (uint)made.Length ? made[level] : Text(prefix, suffix, level);

    private static string Text(string prefix, string suffix, int level) => prefix + level.ToString(CultureInfo.InvariantCulture) + suffix;
}
