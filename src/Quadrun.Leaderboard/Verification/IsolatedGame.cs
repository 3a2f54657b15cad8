using System.Reflection;
using System.Runtime.Loader;

namespace Quadrun.Leaderboard.Verification;

/// <summary>
/// A private copy of the game's assemblies. The game keeps process-wide state (single-instance slots,
/// the global event bus, the localization library's shared objects), so every replaying thread gets its
/// own copy, and a game running in the same process (a local board) is never touched by a replay.
/// </summary>
public sealed class IsolatedGame
{
    private static readonly string[] GameAssemblies = { "Quadrun.Game", "Quadrun.Runtime", "Quadrun.Localization" };
    private readonly Func<string, string> _replay;

    public IsolatedGame()
    {
        string folder = Path.GetDirectoryName(typeof(IsolatedGame).Assembly.Location)!;
        var context = new GameContext(folder);
        var game = context.LoadFromAssemblyName(new AssemblyName("Quadrun.Game"));
        var method = game.GetType("Quadrun.Game.Online.RunReplay", throwOnError: true)!
            .GetMethod("ReplayJson", BindingFlags.Public | BindingFlags.Static)!;
        _replay = method.CreateDelegate<Func<string, string>>();
    }

    /// <summary>Replays a run (JSON) and answers with the outcome (JSON). One caller at a time.</summary>
    public string Replay(string runJson) => _replay(runJson);

    private sealed class GameContext(string folder) : AssemblyLoadContext("quadrun-replay")
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (Array.IndexOf(GameAssemblies, name.Name) < 0) return null;  // the framework: shared
            return LoadFromAssemblyPath(Path.Combine(folder, name.Name + ".dll"));
        }
    }
}
