using System.Numerics;
using Kelvari;

namespace Quadrun.Game.Autopilot;

/// <summary>Where things are along a floor side's steering axis, the way a player reads the screen.</summary>
internal static class LaneGeometry
{
    /// <summary>Position along a side's steering axis, growing to the right of the screen.</summary>
    public static float LaneU(LevelSides side, Vector3 p) => side switch
    {
        LevelSides.Left => -p.Y,
        LevelSides.Right => p.Y,
        LevelSides.Up => -p.X,
        _ => p.X,
    };

    public static (float, float) LaneRange(kt_PlayerController pc, LevelSides side) => side switch
    {
        LevelSides.Left => (-pc.VerticalClamp.Y, -pc.VerticalClamp.X),
        LevelSides.Right => (pc.VerticalClamp.X, pc.VerticalClamp.Y),
        LevelSides.Up => (-pc.HorizontalClamp.Y, -pc.HorizontalClamp.X),
        _ => (pc.HorizontalClamp.X, pc.HorizontalClamp.Y),
    };

    public static Vector3 OnLane(LevelSides side, float offset, float u, float z) => side switch
    {
        LevelSides.Left => new Vector3(offset, -u, z),
        LevelSides.Right => new Vector3(offset, u, z),
        LevelSides.Up => new Vector3(-u, offset, z),
        _ => new Vector3(u, offset, z),
    };

    public static Vector3 FlipLanding(LevelSides lane, Vector3 body, kt_SidesInfo target)
    {
        bool vertical = lane == LevelSides.Up || lane == LevelSides.Down;
        return vertical ? new Vector3(body.X, target.YOffSet, body.Z) : new Vector3(target.YOffSet, body.Y, body.Z);
    }

    /// <summary>How far a flip from one side to the other carries the body.</summary>
    public static float FlipDistance(LevelSides from, LevelSides to)
    {
        var changer = kt_ChangerManager.Instance!;
        return MathF.Abs(changer.GetSide(from)!.YOffSet - changer.GetSide(to)!.YOffSet);
    }
}
