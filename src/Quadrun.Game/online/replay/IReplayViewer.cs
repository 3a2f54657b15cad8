namespace Quadrun.Game;

/// <summary>
/// Plays a recorded run for the player to watch, apart from the player's own game: in a game of its
/// own whose store stays in memory, so that watching writes nothing of the player's data. The front end
/// provides one (the desktop's window shows the run, then comes back to the player's game as it left
/// it); a game without one offers no replay to watch.
/// </summary>
public interface IReplayViewer
{
    /// <summary>Starts watching <paramref name="record"/> (a run this build can play: see <see cref="RunReplay.WhyNotPlayable"/>).</summary>
    void Watch(RunRecord record);
}
