using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Which way a scene is played: level mode or infinity mode.</summary>
public enum GameMode
{
    PickUp = 1,
    Free = 2,
}

/// <summary>The four sides of the tunnel; Up and Down are the vertical ones.</summary>
public enum LevelSides
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
}

/// <summary>One speed level of a game scene (authored data).</summary>
public sealed class kt_LevelInfo
{
    public string Name = "";
    public string SubName = "";
    public int Speed;
    public int PointsNeeded;
    public int ProgresiveNeeded;
    public int ObstaclesLevel;
    public bool isNewLevel;
    public AudioClip? m_AudioClip;
}
