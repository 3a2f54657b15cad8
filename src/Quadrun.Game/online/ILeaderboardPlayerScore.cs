namespace Quadrun.Game;

/// <summary>The leaderboard screen's player score: the value it uploads, handed over when a score screen starts.</summary>
public interface ILeaderboardPlayerScore
{
    void SetPlayerScore(int score);
}
