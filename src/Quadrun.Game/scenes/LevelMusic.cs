using Quadrun.Game.Content;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// Each level's track, written from its own timeline, made once per level: a kick on every pulse of any
/// of its routines, and harmony, pad and melody that change where the show changes colour.
/// </summary>
public static class LevelMusic
{
    private static readonly AudioClip?[] Made = new AudioClip?[LevelCatalogue.Count + 1];
    private static readonly object Gate = new();

    public static AudioClip For(LevelRow row)
    {
        lock (Gate)
        {
            if (Made[row.Number] is { } made) return made;
            var timeline = TimelineLibrary.Get(row.Timeline);
            // The track runs until the timeline switches the music off, and a little beyond.
            double end = TimelineSchedule.MusicOffTime(timeline);
            float seconds = double.IsNaN(end) ? 100f : (float)Math.Ceiling(end + 1.0);
            // Level 1 keeps the length its track has always had.
            if (row.Number == 1) seconds = 100f;
            // Synthesized on a worker thread: building the level does not wait for its track.
            var clip = GameSounds.TimelineMusic(timeline, seconds, row.Number);
            Made[row.Number] = clip;
            return clip;
        }
    }
}
