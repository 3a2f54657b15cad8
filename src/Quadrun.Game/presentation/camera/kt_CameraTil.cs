using System.Collections;
using System.Numerics;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Tilts the camera a little with the steering and dips it briefly after each side change.</summary>
public class kt_CameraTil : Component
{
    public Transform m_transform = null!;
    public float smooth = 4.0f;
    public float tiltAngle = 6.0f;
    public float m_time = 0.2f;
    public float DelayDown = 0.4f;
    public float DownAmount = 8.0f;
    public kt_PlayerController? PlayerC;

    protected override void OnCreate()
    {
        m_transform = Transform;
        // The body is inactive until a run starts, so the scene hands it over; asking the shared
        // instance before then would make a stray one.
        PlayerC ??= kt_PlayerController.Instance;
    }

    protected override void OnEnable() => kt_Event.Global.AddListener<kt_GlobalEvents.OnChangeSide>(OnChange);

    protected override void OnDisable() => kt_Event.Global.RemoveListener<kt_GlobalEvents.OnChangeSide>(OnChange);

    protected override void OnUpdate()
    {
        float move = PlayerC != null ? PlayerC.MoveDirection : 0f;
        float angle = MathUtil.Clamp(move * tiltAngle, -tiltAngle, tiltAngle);
        float t = MathUtil.Clamp01(Clock.DeltaTime * kt_Utils.EaseLerpExtreme(smooth));
        m_transform.LocalRotation = Quaternion.Lerp(m_transform.LocalRotation, MathUtil.FromEulerDegrees(0f, 0f, angle), t);
    }

    public void OnChange(kt_GlobalEvents.OnChangeSide e)
    {
        StopAllRoutines();
        StartRoutine(Dip(), nameof(Dip));
    }

    public IEnumerator Dip()
    {
        yield return WaitSeconds.For(DelayDown);
        var from = m_transform.LocalRotation;
        var to = MathUtil.Mul(from, MathUtil.FromEulerDegrees(DownAmount, 0f, 0f));
        float rate = 1f / m_time;
        float k = 0f;
        while (true)
        {
            k += Clock.DeltaTime * rate;
            m_transform.LocalRotation = MathUtil.Slerp(from, to, k);
            if (k >= 1f) yield break;
            yield return null;
        }
    }
}
