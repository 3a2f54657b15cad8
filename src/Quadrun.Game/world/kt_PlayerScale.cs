/*
 * Each OnUpdate picks a target scale from m_State and the changer's vertical flag, then moves the
 * transform's scale part of the way there. Init has to run first, since OnUpdate returns early
 * without a transform. ChangeState only stores the state, so a new target shows at the next
 * OnUpdate and stays until the state is set again.
 */
using System.Numerics;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Squash and stretch of the player body: eases the body's scale towards a target chosen by a small
/// state machine (idle, side change, flip, move, death).
/// </summary>
[PlainRecord]
public class kt_PlayerScale
{
    public enum State
    {
        Idle = 0,
        Change = 1,
        Flip = 2,
        Move = 3,
        Death = 4,
    }

    public Vector3 FlipScaleVertical = new(1.3f, 0.5f, 1.3f);
    public Vector3 FlipScaleHorizontal = new(0.5f, 1.3f, 1.3f);
    public Vector3 OnChangeSide = new(1.25f, 1.25f, 0.7f);
    public Vector3 OnMoveHorizontal = new(1f, 0.8f, 1.1f);
    public Vector3 OnMoveVertical = new(0.8f, 1f, 1.1f);
    public Vector3 OnDeath = Vector3.Zero;
    public float Lerp = 8f;
    public float TimeMaintain = 10f;
    public Vector3 DefaultScale = Vector3.One;
    public Transform? m_Transform;
    public State m_State = State.Idle;
    public kt_ChangerManager? Changer;

    public void Init(Transform Player)
    {
        m_Transform = Player;
        var gm = kt_GameManager.Instance;
        // Without a game manager DefaultScale keeps the value it had, (1, 1, 1) unless it was set.
        if (gm != null) DefaultScale = gm.CacheDefaultPlayerScale;
        Changer = kt_ChangerManager.Instance;
    }

    public void ChangeState(State _state) => m_State = _state;

    public void OnUpdate()
    {
        if (m_Transform is null) return;
        bool vertical = Changer != null && Changer.IsVertical;
        Vector3 target;
        float rate = Lerp;
        switch (m_State)
        {
            case State.Change: target = OnChangeSide; break;
            case State.Flip: target = vertical ? FlipScaleVertical : FlipScaleHorizontal; break;
            case State.Move: target = vertical ? OnMoveVertical : OnMoveHorizontal; rate = Lerp * 0.5f; break;
            case State.Death: target = OnDeath; break;
            default: target = DefaultScale; break;
        }
        var engine = m_Transform.Owner.Engine ?? Engine.Current;
        float dt = engine?.Clock.DeltaTime ?? 0f;
        // Clamping to 1 makes a long frame land on the target instead of overshooting; with no
        // engine dt is 0 and nothing eases. At t = 0.25 a scale of 1 heading for 1.25 becomes
        // 1.0625.
        float t = MathUtil.Clamp01(dt * kt_Utils.EaseLerpExtreme(rate));
        var s = m_Transform.LossyScale;
        m_Transform.LocalScale = s + (target - s) * t;
    }
}
