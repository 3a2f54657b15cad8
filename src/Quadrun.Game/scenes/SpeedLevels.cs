namespace Quadrun.Game.Scenes;

/// <summary>
/// The speed levels of a game scene. A level's speed applies once the points pass the threshold of
/// the entry before it (so the first two levels share the opening speed); the last entry is never
/// reached and only holds the top speed.
/// </summary>
public static class SpeedLevels
{
    public static List<kt_LevelInfo> Create() => new()
    {
        new() { Name = "LEVEL 1", SubName = "GET READY", Speed = 1, PointsNeeded = 4, ProgresiveNeeded = 60, ObstaclesLevel = 0 },
        new() { Name = "LEVEL 2", SubName = "WARMING UP", Speed = 2, PointsNeeded = 9, ProgresiveNeeded = 150, ObstaclesLevel = 0, isNewLevel = true },
        new() { Name = "LEVEL 3", Speed = 2, PointsNeeded = 15, ProgresiveNeeded = 300, ObstaclesLevel = 1 },
        new() { Name = "LEVEL 4", SubName = "HYPER", Speed = 3, PointsNeeded = 24, ProgresiveNeeded = 500, ObstaclesLevel = 1, isNewLevel = true },
        new() { Name = "LEVEL 5", Speed = 3, PointsNeeded = 35, ProgresiveNeeded = 800, ObstaclesLevel = 2 },
        new() { Name = "LEVEL 6", SubName = "OVERDRIVE", Speed = 4, PointsNeeded = 50, ProgresiveNeeded = 1200, ObstaclesLevel = 2, isNewLevel = true },
        new() { Name = "LEVEL 7", SubName = "BEYOND", Speed = 4, PointsNeeded = int.MaxValue, ProgresiveNeeded = int.MaxValue, ObstaclesLevel = 2, isNewLevel = true },
    };
}
