using System.Numerics;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Windowed;

/// <summary>
/// Feeds a recorded run to the window in place of the player: before each frame the input written
/// before it, and the frame's own recorded time, so the run plays out exactly as it was played.
/// </summary>
public sealed class ReplayFeed
{
    private readonly RunRecord _record;
    private readonly IEnumerator<float> _frameTimes;
    private int _cursor;
    private long _done;

    public ReplayFeed(RunRecord record)
    {
        _record = record;
        _frameTimes = record.EachFrameTime().GetEnumerator();
    }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Writes the next frame's input into <paramref name="input"/> and gives its frame time; false at the
    /// end. The window may not be the size the run was played at: touches are moved to the same place of
    /// the window's screen, so they fall in the same third and on the same control.
    /// </summary>
    public bool Next(InputState input, int screenWidth, int screenHeight, out float frameTime)
    {
        frameTime = 1f / 60f;
        if (Finished || !_frameTimes.MoveNext()) { Finished = true; return false; }
        frameTime = _frameTimes.Current;
        input.ScreenWidth = Math.Max(1, screenWidth);
        input.ScreenHeight = Math.Max(1, screenHeight);
        var scale = new Vector2((float)input.ScreenWidth / _record.ScreenWidth, (float)input.ScreenHeight / _record.ScreenHeight);
        var log = _record.InputLog;
        while (_cursor < log.Count && log[_cursor].Frame <= _done)
        {
            var e = log[_cursor++].Event;
            input.Apply(e with { Position = e.Position * scale });
        }
        _done++;
        return true;
    }
}
