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
        m_transform.LocalRotation = Quaternion.Lerp(m_transform.LocalRotation, TiltOf(angle), t);
    }

    // The tilt's turn for an angle: mostly the same angle frame after frame (none, or a full tilt), so
    // the turn is made again only when the angle changes (compared bit for bit).
    private float _tiltAngle;
    private Quaternion _tilt;
    private bool _tiltKnown;

    private Quaternion TiltOf(float angle)
    {
        if (!_tiltKnown || BitConverter.SingleToInt32Bits(angle) != BitConverter.SingleToInt32Bits(_tiltAngle))
        {
            _tilt = MathUtil.FromEulerDegrees(0f, 0f, angle);
            _tiltAngle = angle;
            _tiltKnown = true;
        }
        return _tilt;
    }

    public void OnChange(kt_GlobalEvents.OnChangeSide e)
    {
        StopAllRoutines();
        StartRoutine(Dip(), DipRoutine);
    }

    private const string DipRoutine = "Dip";
    private DipBody? _dip = new();

    /// <summary>After <see cref="DelayDown"/>, the camera tips down by <see cref="DownAmount"/> degrees over <see cref="m_time"/> seconds.</summary>
    public IEnumerator Dip() => RoutineBody.Reuse(ref _dip).For(this);

    // Kept: every side change dips the camera, and a dip started again makes nothing.
    private sealed class DipBody : RoutineBody<kt_CameraTil>
    {
        private Quaternion _from, _to;
        private float _rate, _k;

        public override bool MoveNext()
        {
            var c = Of;
            switch (Step)
            {
                case 0:
                    Step = 1;
                    Current = WaitSeconds.For(c.DelayDown);
                    return true;
                case 1:
                    _from = c.m_transform.LocalRotation;
                    _to = MathUtil.Mul(_from, MathUtil.FromEulerDegrees(c.DownAmount, 0f, 0f));
                    _rate = 1f / c.m_time;
                    _k = 0f;
                    Step = 2;
                    break;
                case 2: break;
                default: return false;
            }
            _k += c.Clock.DeltaTime * _rate;
            c.m_transform.LocalRotation = MathUtil.Slerp(_from, _to, _k);
            if (_k >= 1f)
            {
                Step = -1;
                return false;
            }
            Current = null;
            return true;
        }
    }
}
