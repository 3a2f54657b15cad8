namespace Quadrun.Game.Online;

/// <summary>
/// The version of the game's rules. A recorded run replays exactly only under the rules it was played
/// with, so every run carries this and the leaderboard refuses runs of another version. Raise it with
/// any change that can alter what a run scores (spawning, collisions, timing, scoring, randomness).
/// </summary>
public static class RulesVersion
{
    public const string Current = "2026.12.24";
}
