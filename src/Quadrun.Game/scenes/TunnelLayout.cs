using System.Numerics;
using Quadrun.Game;

namespace Quadrun.Game.Scenes;

/// <summary>
/// Measures of the tunnel that the world builders share: a square cross-section from x −3 to 3 and
/// y 0 to 6, the player body at depth 0, groups released far ahead.
/// </summary>
public static class TunnelLayout
{
    public const float HalfWidth = 3f;
    public const float Height = 6f;
    public const float CentreY = Height / 2f;

    /// <summary>Edge of the player body's cube.</summary>
    public const float BodySize = 0.7f;
    /// <summary>Edge of the body's contact box (a little inside the visible cube).</summary>
    public const float BodyHitSize = 0.6f;

    /// <summary>Depth of the spawn point, where groups are released.</summary>
    public const float SpawnZ = 130f;
    public const float TunnelStartZ = -20f;
    public const float TunnelEndZ = 170f;

    /// <summary>Where the body sits across the tunnel on each side.</summary>
    public static float Offset(LevelSides side) => side switch
    {
        LevelSides.Left => -HalfWidth + BodySize / 2f,
        LevelSides.Right => HalfWidth - BodySize / 2f,
        LevelSides.Up => Height - BodySize / 2f,
        _ => BodySize / 2f,
    };

    public static LevelSides Opposite(LevelSides side) => side switch
    {
        LevelSides.Left => LevelSides.Right,
        LevelSides.Right => LevelSides.Left,
        LevelSides.Up => LevelSides.Down,
        _ => LevelSides.Up,
    };

    /// <summary>Least and greatest world x of the body.</summary>
    public static Vector2 HorizontalClamp => new(-HalfWidth + BodySize / 2f, HalfWidth - BodySize / 2f);
    /// <summary>Least and greatest world y of the body.</summary>
    public static Vector2 VerticalClamp => new(BodySize / 2f, Height - BodySize / 2f);

    /// <summary>Pick-ups sit on the wall faces, inset by their own radius.</summary>
    public static Vector2 ItemHorizontalLimit => new(-HalfWidth + 0.4f, HalfWidth - 0.4f);
    public static Vector2 ItemVerticalLimit => new(0.4f, Height - 0.4f);
}
