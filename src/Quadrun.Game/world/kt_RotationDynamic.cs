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
        var target = MathUtil.FromEulerDegrees(CurrentPosition);
        m_Transform.LocalRotation = MathUtil.Slerp(m_Transform.LocalRotation, target, kt_DynamicMath.Factor(clock, Lerp));
        var e = m_Transform.LocalEulerAngles;
        var reported = new Vector3(MathUtil.Wrap360(e.X), MathUtil.Wrap360(e.Y), MathUtil.Wrap360(e.Z));
        if (Vector3.Distance(reported, CurrentPosition) < kt_PositionDynamic.Reach)
        {
            isForward = !isForward;
            rate = clock.Time + Delay;
        }
    }
}
