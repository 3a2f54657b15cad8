using System.Numerics;
using System.Runtime.CompilerServices;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Moves a part's local position back and forth between its start and <see cref="To"/>, resting at each end.</summary>
[PlainRecord]
public class kt_PositionDynamic
{
    public bool Enable;
    public Vector3 To;
    public float Lerp = 12f;
    public float Delay = 12f;
    public Transform? m_Transform;
    public bool isForward = true;
    public Vector3 defaultPosition;
    public Vector3 CurrentPosition;
    public float rate;

    /// <summary>Distance from an end at which the part turns round.</summary>
    public const float Reach = 0.2f;

    public void Init(Transform t)
    {
        m_Transform = t;
        defaultPosition = Read(t);
    }

    protected virtual Vector3 Read(Transform t) => t.LocalPosition;
    protected virtual void Write(Transform t, Vector3 v) => t.LocalPosition = v;

    public void OnUpdate()
    {
        if (!Enable || m_Transform is null) return;
        var clock = kt_DynamicMath.ClockOf(m_Transform);
        if (clock is null || rate > clock.Time) return;
        CurrentPosition = isForward ? To : defaultPosition;
        var current = Read(m_Transform);
        var next = current + (CurrentPosition - current) * kt_DynamicMath.Factor(clock, Lerp);
        Write(m_Transform, next);
        if (Vector3.Distance(next, CurrentPosition) < Reach)
        {
            isForward = !isForward;
            rate = clock.Time + Delay;
        }
    }
}

/// <summary>Moves a part's local scale back and forth between its start and <see cref="kt_PositionDynamic.To"/>.</summary>
public class kt_ScaleDynamic : kt_PositionDynamic
{
    protected override Vector3 Read(Transform t) => t.LocalScale;
    protected override void Write(Transform t, Vector3 v) => t.LocalScale = v;
}

/// <summary>Shared step of the part animators.</summary>
internal static class kt_DynamicMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Clock? ClockOf(Transform t) => (t.Owner.Engine ?? Engine.Current)?.Clock;

    /// <summary>
    /// The per-frame approach factor: frame time (already scaled) times the eased rate times the
    /// time scale once more, so slow motion slows the parts twice over.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Factor(Clock clock, float lerp) =>
        MathUtil.Clamp01(clock.DeltaTime * kt_Utils.EaseLerp(lerp) * clock.TimeScale);
}
