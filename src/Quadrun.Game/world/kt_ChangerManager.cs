using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Owns which tunnel side is the floor. (The side records and detectors come with the tunnel.)</summary>
public class kt_ChangerManager : Singleton<kt_ChangerManager>
{
    public static kt_ChangerManager? Instance => mInstance;

    public Quadrun.Game.LevelSides CurrentSideId = Quadrun.Game.LevelSides.Down;

    public void Change(Quadrun.Game.LevelSides side, bool isFlip, bool smooth)
    {
        CurrentSideId = side;
        _ = new kt_GlobalEvents.OnChangeSide(side, isFlip);
    }
}
