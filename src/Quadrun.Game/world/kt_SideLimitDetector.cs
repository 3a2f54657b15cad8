using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// A corner zone of the tunnel: while the body is inside, steering towards the neighbouring side puts
/// it on that side at once, and steering back puts it back.
/// </summary>
public class kt_SideLimitDetector : Component
{
    public LevelSides RightChange;
    public LevelSides LeftChange;
    public Color m_GizmoColor = Color.White;
    public bool DrawGizmo;
    public kt_ChangerManager? CM;

    protected override void OnCreate() => CM = kt_ChangerManager.Instance;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Tag != "Player") return;
        var cm = CM ?? kt_ChangerManager.Instance;
        if (cm == null) return;
        var touches = Input.Touches;
        int third = Input.ScreenWidth / 3;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var phase = touch.Phase;
            if (phase != TouchPhase.Began && phase != TouchPhase.Moved && phase != TouchPhase.Stationary) continue;
            float x = touch.Position.X;
            if (cm.Side == LeftChange && x >= 2 * third && RightChange != cm.Side)
                cm.Change(RightChange, false, false);
            if (cm.Side == RightChange && x >= 0f && x < third && LeftChange != cm.Side)
                cm.Change(LeftChange, false, false);
        }
    }

    /// <summary>The same corner rules on the arrow keys, for builds without a touch screen.</summary>
    public void KeyboardStay(Collider other)
    {
        if (other.Tag != "Player") return;
        var cm = CM ?? kt_ChangerManager.Instance;
        if (cm == null) return;
        if (cm.Side == LeftChange && Input.KeyHeld(Key.Right) && RightChange != cm.Side)
            cm.Change(RightChange, false, false);
        if (cm.Side == RightChange && Input.KeyHeld(Key.Left) && LeftChange != cm.Side)
            cm.Change(LeftChange, false, false);
    }
}
