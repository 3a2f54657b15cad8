using Quadrun.Runtime;

namespace Quadrun.Game.Online;

/// <summary>
/// A run as data: the scene it was played in, the seed of the game's random source, the game mode the
/// store held, the frame times and the input written before each frame. The same build replays it
/// exactly (frames count from the scene load).
/// </summary>
public sealed class RunRecord
{
    public string RulesVersion { get; init; } = Online.RulesVersion.Current;
    public string Scene { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>The stored game mode the scene was loaded with (1 level mode, 2 infinity mode).</summary>
    public int Mode { get; init; } = 1;
    /// <summary>Frames played, counted from the scene load.</summary>
    public int Frames { get; init; }
    /// <summary>The frame time of every frame when it never varied.</summary>
    public float FrameTime { get; init; } = HeadlessHost.DefaultFrameTime;
    /// <summary>The real time of each frame, when the frames varied (a windowed run); null when fixed.</summary>
    public float[]? FrameTimes { get; init; }
    public IReadOnlyList<(long Frame, InputEvent Event)> Events { get; init; } = Array.Empty<(long, InputEvent)>();

    /// <summary>The real seconds the run took: what a player needed to play it.</summary>
    public double RealSeconds
    {
        get
        {
            if (FrameTimes is null) return (double)Frames * FrameTime;
            double sum = 0;
            foreach (float t in FrameTimes) sum += t;
            return sum;
        }
    }

    public float FrameTimeOf(int frame) => FrameTimes is null ? FrameTime : FrameTimes[frame];
}
