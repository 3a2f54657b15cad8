namespace Quadrun.Game;

/// <summary>One row of a board as the service delivers it: a player name and a score.</summary>
public readonly record struct LeaderboardEntry(string Username, int Score);
