using System.Reflection;
using System.Runtime.Loader;

namespace Quadrun.Leaderboard.Verification;

/// <summary>What re-playing an uploaded run gave, or why it could not be re-played.</summary>
public readonly record struct VerifiedRun(bool Ended, int Score, long Frames, string? Refusal);

/// <summary>
/// A private copy of the game's assemblies. The game keeps process-wide state (single-instance slots,
/// the global event bus, the localization library's shared objects), so every replaying thread gets its
/// own copy, and a game running in the same process (a local board) is never touched by a replay.
/// </summary>
public sealed class IsolatedGame
{
    private static readonly string[] GameAssemblies = { "Quadrun.Game", "Quadrun.Runtime", "Quadrun.Localization" };
    private readonly MethodInfo _parse, _play;
    private readonly PropertyInfo _ended, _score, _frames;

    public IsolatedGame()
    {
        string folder = Path.GetDirectoryName(typeof(IsolatedGame).Assembly.Location)!;
        var game = new GameContext(folder).LoadFromAssemblyName(new AssemblyName("Quadrun.Game"));
        var record = game.GetType("Quadrun.Game.RunRecord", throwOnError: true)!;
        var replay = game.GetType("Quadrun.Game.RunReplay", throwOnError: true)!;
        var outcome = game.GetType("Quadrun.Game.ReplayOutcome", throwOnError: true)!;
        _parse = record.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string) })!;
        _play = replay.GetMethod("Play", BindingFlags.Public | BindingFlags.Static)!;
        _ended = outcome.GetProperty("Ended")!;
        _score = outcome.GetProperty("Score")!;
        _frames = outcome.GetProperty("Frames")!;
    }

    /// <summary>Re-plays a run given as its record's JSON. One caller at a time.</summary>
    public VerifiedRun Replay(string recordJson)
    {
        try
        {
            object record = _parse.Invoke(null, new object[] { recordJson })!;
            object outcome = _play.Invoke(null, new[] { record })!;
            return new VerifiedRun((bool)_ended.GetValue(outcome)!, (int)_score.GetValue(outcome)!, (long)_frames.GetValue(outcome)!, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is FormatException or ArgumentException)
        {
            return new VerifiedRun(false, 0, 0, e.InnerException.Message);
        }
    }

    private sealed class GameContext(string folder) : AssemblyLoadContext("quadrun-replay")
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (Array.IndexOf(GameAssemblies, name.Name) < 0) return null;  // the framework and libraries: shared
            return LoadFromAssemblyPath(Path.Combine(folder, name.Name + ".dll"));
        }
    }
}
