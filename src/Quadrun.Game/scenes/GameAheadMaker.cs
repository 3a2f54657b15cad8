using System.Diagnostics;
using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// Makes the game's shared copies ahead (<see cref="GameAhead"/>) on a screen shown before play: once its
/// first frames are drawn, the process's rehearsal runs on a worker, and then a step a frame, so neither
/// the first frame nor any other waits long on them. When all is made it logs how long the steps took,
/// the longest on its own.
/// </summary>
public sealed class GameAheadMaker : Component
{
    /// <summary>Frames of the scene drawn before the rehearsal starts.</summary>
    public const int FramesFirst = 2;

    private int _frames, _steps;
    private long _ticks, _longest;

    /// <summary>Adds the maker to the scene being built.</summary>
    public static void Create() => new SceneObject("GameAhead").AddComponent<GameAheadMaker>();

    protected override void OnUpdate()
    {
        if (_frames < FramesFirst)
        {
            if (++_frames == FramesFirst) GameAhead.RehearseOnce();
            return;
        }
        if (!GameAhead.Rehearsed) return;
        var ahead = GameAhead.For(Engine);
        long start = Stopwatch.GetTimestamp();
        bool made = ahead.MakeNext(Engine);
        long took = Stopwatch.GetTimestamp() - start;
        if (made)
        {
            _steps++;
            _ticks += took;
            if (took > _longest) _longest = took;
        }
        if (!ahead.Done) return;
        Enabled = false;
        if (_steps == 0) return;
        if (GameAhead.RehearsalFault is { } fault) Log.Warning("Making the game's copies ahead on a worker failed, so the steps compiled their code themselves: " + fault.Message);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Made {ahead.CopiesMade} copies and {ahead.PartsMade} parts ahead for the game's levels in {_steps} steps, one a frame: {Ms(_ticks):0.0} ms in all, the longest step {Ms(_longest):0.0} ms."));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
