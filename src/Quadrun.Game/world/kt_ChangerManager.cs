using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Owns which tunnel side is the floor. Flips, side gates, corner zones and the start of every run
/// change it; each change is announced as OnChangeSide and the body is placed at the new side's offset.
/// </summary>
public class kt_ChangerManager : Singleton<kt_ChangerManager>
{
    public static kt_ChangerManager? Instance => mInstance;

    public List<kt_SidesInfo> Sides = new();
    public Transform? LevelRoot;
    public kt_SidesInfo? CurrentSide;

    public LevelSides Side => CurrentSide?.Side ?? LevelSides.Down;
    public kt_SidesInfo? GetSideInfo => CurrentSide;
    public bool IsVertical => Side == LevelSides.Up || Side == LevelSides.Down;

    protected override void OnCreate()
    {
        mInstance = this;
        CurrentSide = Sides.Count > 3 ? Sides[3] : null;
    }

    public kt_SidesInfo? GetSide(LevelSides sid)
    {
        for (int i = 0; i < Sides.Count; i++)
            if (Sides[i].Side == sid) return Sides[i];
        return Sides.Count > 0 ? Sides[0] : null;
    }

    public kt_SidesInfo? GetSide(kt_ChangeDetector de) => GetSide(de.Side);

    public void Change(LevelSides side, bool isFlip, bool smooth)
    {
        CurrentSide = GetSide(side);
        kt_GlobalEvents.OnChangeSide.Send(side, isFlip);
        kt_PlayerController.Instance?.DoChanger(smooth);
    }

    public void Change(kt_ChangeDetector detector)
    {
        CurrentSide = GetSide(detector);
        kt_GlobalEvents.OnChangeSide.Send(Side, false);
        kt_PlayerController.Instance?.DoChanger(false);
    }

    public void Flip()
    {
        if (CurrentSide is null) return;
        Change(CurrentSide.Oposite, true, true);
    }
}
