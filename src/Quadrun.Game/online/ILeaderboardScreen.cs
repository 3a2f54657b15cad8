namespace Quadrun.Game;

/// <summary>
/// What the score and name components ask of the leaderboard screen: take the player score it
/// uploads (handed over when a score screen starts) and submit the typed name with it.
/// </summary>
public interface ILeaderboardScreen
{
    void SetPlayerScore(int score);

    void Submit();
}
