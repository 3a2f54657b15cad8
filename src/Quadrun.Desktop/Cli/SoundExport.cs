/*
 * Turns a sound name from the command line into a clip and saves it as a WAV file. Run checks the
 * two arguments, asks Find for the clip and passes it to WavWriter; Find falls back to LevelTrack
 * for names outside its fixed list. The exit code is 2 for bad arguments or an unknown name, 1
 * when the file can't be written and 0 on success.
 */
using Quadrun.Desktop.Audio;
using Quadrun.Game.Content;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// <c>quadrun export-sound NAME FILE.wav</c>: writes one of the game's sounds (an effect, the menu theme, a level's track) as a WAV file, so a
/// recording of the game can be searched for it (the windowed check's pick-up timing does this).
/// </summary>
public static class SoundExport
{
    public const string Command = "export-sound";

    /// <summary>
    /// Text for the two error messages only; Find does not consult it, so a new sound has to be
    /// added in both places. The level entry stands for a range and is not itself a name Find
    /// accepts.
    /// </summary>
    public static readonly string[] Names = { "Pickup", "Passed", "Explosion", "SlowIn", "SlowOut", "Win", "Click", "Flip", "Kick", "MenuTheme", "Level1Music ... Level17Music", "InfinityMusic" };

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // The count is tested first, so args[1] exists by the time the path is examined.
        if (args.Count != 2 || string.IsNullOrWhiteSpace(args[1]) || args[1].IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            stderr.WriteLine($"quadrun: usage: {Command} NAME FILE.wav (NAME: {string.Join(", ", Names)})");
            return 2;
        }
        var clip = Find(args[0]);
        if (clip is null)
        {
            stderr.WriteLine($"quadrun: no sound named '{args[0]}' (sounds: {string.Join(", ", Names)})");
            return 2;
        }
        try
        {
            WavWriter.Save(clip, args[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"quadrun: could not write '{args[1]}': {e.Message}");
            return 1;
        }
        // Invariant formatting keeps the decimal point in the length whatever the system's
        // language.
        stdout.WriteLine(FormattableString.Invariant($"{clip.Name}: {clip.Length:0.000} s at {clip.Frequency} Hz written to {args[1]}"));
        return 0;
    }

    // "Level7Music": that level's track, written from its timeline.
    private static AudioClip? LevelTrack(string name)
    {
        if (!name.StartsWith("Level", StringComparison.Ordinal) || !name.EndsWith("Music", StringComparison.Ordinal)) return null;
        // Cuts off the five letters at each end: "Level7Music" has 11 characters, which leaves
        // one, "7". The prefix and suffix cannot overlap, so the length is never negative;
        // "LevelMusic" gives an empty span, which fails to parse.
        var digits = name.AsSpan(5, name.Length - 10);
        // NumberStyles.None refuses signs and spaces but lets leading zeros through, so
        // "Level07Music" is level 7. Numbers outside 1 to the catalogue's count give null.
        if (!int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            || n < 1 || n > Quadrun.Game.LevelCatalogue.Count) return null;
        return Quadrun.Game.Scenes.LevelMusic.For(Quadrun.Game.LevelCatalogue.For(n));
    }

    /// <summary>
    /// Matching is case-sensitive, and a name that is neither listed here nor a valid level track
    /// gives null.
    /// </summary>
    public static AudioClip? Find(string name)
    {
        var b = SoundBank.Get();
        return name switch
        {
            "Pickup" => b.Pickup,
            "Passed" => b.Passed,
            "Explosion" => b.Explosion,
            "SlowIn" => b.SlowIn,
            "SlowOut" => b.SlowOut,
            "Win" => b.Win,
            "Click" => b.Click,
            "Flip" => b.Flip,
            "Kick" => b.Kick,
            "MenuTheme" => b.MenuTheme,
            "InfinityMusic" => Quadrun.Game.Scenes.InfinityContent.Music(),
            _ => LevelTrack(name),
        };
    }
}
