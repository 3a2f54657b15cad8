using System.Numerics;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Turns a part's local rotation back and forth between its start angles and <see cref="To"/>, or,
/// with <see cref="AutoRotate"/>, spins it by <see cref="To"/> × <see cref="Lerp"/> degrees a frame.
/// </summary>
[PlainRecord]
public class kt_RotationDynamic
{
    public bool Enable;
    public bool AutoRotate;
    public Vector3 To;
    public float Lerp = 12f;
    public float Delay = 12f;
    public Transform? m_Transform;
    public bool isForward = true;
    public Vector3 defaultPosition;
    public Vector3 CurrentPosition;
    public float rate;

    public void Init(Transform t)
    {
        m_Transform = t;
        defaultPosition = t.LocalEulerAngles;
    }

    public void OnUpdate()
    {
        if (!Enable || m_Transform is null) return;
        var clock = kt_DynamicMath.ClockOf(m_Transform);
        if (clock is null) return;
        if (AutoRotate)
        {
            m_Transform.Rotate(To * Lerp * clock.TimeScale);
            return;
        }
        if (Delay > 0f && rate > clock.Time) return;
        CurrentPosition = isForward ? To : defaultPosition;
        var target = TargetOf(CurrentPosition);
        var now = MathUtil.Slerp(m_Transform.LocalRotation, target, kt_DynamicMath.Factor(clock, Lerp));
        m_Transform.LocalRotation = now;
        if (kt_TurnReach.SurelyFar(now, target)) return;
        var e = m_Transform.LocalEulerAngles;
        var reported = new Vector3(MathUtil.Wrap360(e.X), MathUtil.Wrap360(e.Y), MathUtil.Wrap360(e.Z));
        if (Vector3.Distance(reported, CurrentPosition) < kt_PositionDynamic.Reach)
        {
            isForward = !isForward;
            rate = clock.Time + Delay;
        }
    }

    // The turn of the end it swings to: the same two angles frame after frame, so it is worked out
    // when the angles change (compared bit for bit) and not at every step.
    private Vector3 _targetAngles;
    private Quaternion _target;
    private bool _targetKnown;

    private Quaternion TargetOf(Vector3 angles)
    {
        if (!_targetKnown || !kt_TurnReach.SameBits(angles, _targetAngles))
        {
            _target = MathUtil.FromEulerDegrees(angles);
            _targetAngles = angles;
            _targetKnown = true;
        }
        return _target;
    }
}
