/*
 * Steers the camera each frame from state that events leave behind. The listeners record whether a
 * run is on, set two wait times after a side change, and start a timed routine that raises and
 * later drops the zoom flag. OnLateUpdate reads that state: Follow eases position and rotation,
 * then ZoomControl eases the field of view. Both head for values measured once in OnCreate, so the
 * offsets, default pose and default field of view come from how the scene was placed at that
 * moment.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// The camera rig: follows the player down the tunnel, rolls so the floor side stays at the bottom of
/// the picture, and widens the field of view while a slow-motion spell runs.
/// </summary>
public class kt_CameraController : Component
{
    public Transform? Target;
    public float LerpFollow = 7.0f;
    public float LerpRot = 0.2f;
    public float RateChange = 0.05f;
    public float FoVTarget = 160.0f;

    public kt_ChangerManager? ChangerManager;
    public float distance;
    public float verticalDif;
    public float RateWaitFollow;
    public float RateWaitRot;
    public Camera? m_Camera;
    public float DefaultFoV;
    public bool inZoom;
    public Vector3 defaultPosition;
    public Vector3 defaultRotation;
    public bool isPlay;

    protected override void OnCreate()
    {
        ChangerManager = kt_ChangerManager.Instance;
        // The offsets are signed and measured only here; a Target assigned later keeps whatever
        // distance and verticalDif already hold.
        if (Target != null)
        {
            distance = Transform.Position.Z - Target.Position.Z;
            verticalDif = Transform.Position.Y - Target.Position.Y;
        }
        m_Camera = GetComponentInChildren<Camera>(includeInactive: true);
        DefaultFoV = m_Camera?.FieldOfView ?? 60f;
        defaultPosition = Transform.Position;
        defaultRotation = Transform.EulerAngles;
    }

    // The listeners, made once (as the scene is built): a camera switched off in play makes nothing.
    private Action<kt_GlobalEvents.OnChangeSide>? _onChange;
    private Action<kt_GlobalEvents.OnSlowMotion>? _onSlowMo;
    private Action<kt_GlobalEvents.OnStartPlay>? _onStartPlay;
    private Action<kt_GlobalEvents.OnFailGame>? _onFail;

    protected override void OnEnable()
    {
        var bus = kt_Event.Global;
        // The cached delegate is the very instance OnDisable passes to RemoveListener, so both
        // calls must go on using the same field.
        bus.AddListener(_onChange ??= OnChange);
        bus.AddListener(_onSlowMo ??= OnSlowMo);
        bus.AddListener(_onStartPlay ??= OnStartPlay);
        bus.AddListener(_onFail ??= OnFail);
    }

    protected override void OnDisable()
    {
        var bus = kt_Event.Global;
        if (_onChange is not null) bus.RemoveListener(_onChange);
        if (_onSlowMo is not null) bus.RemoveListener(_onSlowMo);
        if (_onStartPlay is not null) bus.RemoveListener(_onStartPlay);
        if (_onFail is not null) bus.RemoveListener(_onFail);
    }

    public void OnStartPlay(kt_GlobalEvents.OnStartPlay e) => isPlay = true;

    /// <summary>
    /// Clearing isPlay also changes the goals in Follow, so after a fail the camera glides back to
    /// its default pose.
    /// </summary>
    public void OnFail(kt_GlobalEvents.OnFailGame e) => isPlay = false;

    public void OnChange(kt_GlobalEvents.OnChangeSide e)
    {
        // Holds the old pose briefly after a side change, the position for half as long as the
        // roll: with RateChange 0.05, following resumes after 0.025 s and turning after 0.05 s.
        float now = Clock.Time;
        RateWaitFollow = now + RateChange * 0.5f;
        RateWaitRot = now + RateChange;
    }

    public void OnSlowMo(kt_GlobalEvents.OnSlowMotion e)
    {
        // Ends a running zoom before its kept body is used again, so the newest slow motion sets
        // the full duration. Any other routine started on this component would stop here too.
        StopAllRoutines();
        StartRoutine(Zoom(e.Duration), ZoomRoutine);
    }

    private const string ZoomRoutine = "Zoom";
    private ZoomBody? _zoom = new();

    /// <summary>Holds the zoom for <paramref name="duration"/> seconds of real time.</summary>
    public IEnumerator Zoom(float duration) => RoutineBody.Reuse(ref _zoom).For(this, duration);

    // Kept: every slow motion zooms, and zooming again makes nothing.
    private sealed class ZoomBody : RoutineBody<kt_CameraController>
    {
        private float _duration;

        public ZoomBody For(kt_CameraController of, float duration)
        {
            For(of);
            _duration = duration;
            return this;
        }

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Of.inZoom = true;
                Step = 1;
                Current = WaitRealSeconds.For(_duration);
                return true;
            }
            // Reached only once the wait is over. A zoom stopped midway skips this, so inZoom
            // stays true without a gap until the zoom that replaced it ends.
            if (Step == 1) Of.inZoom = false;
            Step = -1;
            return false;
        }
    }

    protected override void OnLateUpdate()
    {
        // Without a Target the zoom is skipped as well, not just the following.
        if (Target == null) return;
        Follow();
        ZoomControl();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Follow()
    {
        float now = Clock.Time, dt = Clock.DeltaTime;
        var side = ChangerManager != null ? ChangerManager.Side : LevelSides.Down;
        if (RateWaitFollow < now)
        {
            Vector3 goal;
            if (isPlay)
            {
                var p = Target!.Position;
                goal = new Vector3(p.X, p.Y, p.Z + distance);
                // Shifts the camera away from the side that serves as floor, matching Roll. With
                // verticalDif 2, Down gives Y + 2, Up gives Y - 2, Left gives X + 2 and Right
                // gives X - 2.
                switch (side)
                {
                    case LevelSides.Left: goal.X += verticalDif; break;
                    case LevelSides.Right: goal.X -= verticalDif; break;
                    case LevelSides.Up: goal.Y -= verticalDif; break;
                    default: goal.Y += verticalDif; break;
                }
            }
            else goal = defaultPosition;
            // Clamped so that a long frame lands on the goal instead of overshooting it.
            float t = MathUtil.Clamp01(dt * kt_Utils.EaseLerpExtreme(LerpFollow));
            Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
        }
        if (RateWaitRot < now)
        {
            float t = MathUtil.Clamp01(dt * kt_Utils.EaseLerpExtreme(LerpRot));
            var from = Transform.Rotation;
            // In play only Z of the aim counts, since Turned takes X and Y from the current
            // rotation; out of play all three angles are used.
            Vector3 aim = isPlay ? new Vector3(0f, 0f, Roll(side)) : defaultRotation;
            Transform.Rotation = _turn.Matches(from, aim, isPlay, t) ? _turn.Result : _turn.Remember(from, aim, isPlay, t, Turned(from, aim, isPlay, t));
        }
    }

    /// <summary>
    /// Must depend on its arguments alone, because TurnMemo replays the result for equal inputs. In
    /// play, a rotation of (10, 0, 0) with aim.Z 90 heads for (10, 0, 90), keeping its pitch.
    /// </summary>
    private static Quaternion Turned(Quaternion from, Vector3 aim, bool isPlay, float t)
    {
        Quaternion goal;
        if (isPlay)
        {
            var e = MathUtil.ToEulerDegrees(from);
            goal = MathUtil.FromEulerDegrees(e.X, e.Y, aim.Z);
        }
        else goal = MathUtil.FromEulerDegrees(aim);
        return MathUtil.Slerp(from, goal, t);
    }

    // Once the roll has settled the turn leaves the rotation as it was, frame after frame: the last
    // turn's inputs and result are kept, and the same inputs (bit for bit) give the same rotation.
    private TurnMemo _turn;

    /// <summary>
    /// A mutable struct: its field must not become readonly, or Remember would write to a copy and
    /// nothing would be kept. _known starts false, so the zeroed inputs can't match before the
    /// first Remember.
    /// </summary>
    private struct TurnMemo
    {
        private Quaternion _from;
        private Vector3 _aim;
        private float _t;
        private bool _isPlay, _known;
        public Quaternion Result;

        public readonly bool Matches(Quaternion from, Vector3 aim, bool isPlay, float t) =>
            _known && isPlay == _isPlay && Bits(t) == Bits(_t)
            && Bits(from.X) == Bits(_from.X) && Bits(from.Y) == Bits(_from.Y) && Bits(from.Z) == Bits(_from.Z) && Bits(from.W) == Bits(_from.W)
            && Bits(aim.X) == Bits(_aim.X) && Bits(aim.Y) == Bits(_aim.Y) && Bits(aim.Z) == Bits(_aim.Z);

        public Quaternion Remember(Quaternion from, Vector3 aim, bool isPlay, float t, Quaternion result)
        {
            _from = from; _aim = aim; _isPlay = isPlay; _t = t; _known = true;
            return Result = result;
        }

        /// <summary>
        /// Unlike ==, comparing bits tells 0 from -0 and lets a NaN match an identical NaN.
        /// </summary>
        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }

    public static float Roll(LevelSides side) => side switch
    {
        LevelSides.Left => -90f,
        LevelSides.Right => 90f,
        LevelSides.Up => 180f,
        _ => 0f,
    };

    private void ZoomControl()
    {
        if (m_Camera == null) return;
        // Every frame: the manager is found through this component's engine, not the thread's.
        var gm = kt_GameManager.In(Engine);
        float u = gm != null ? gm.deltaTime : Clock.UnscaledDeltaTime;
        float goal = inZoom ? FoVTarget : DefaultFoV;
        // Widening is four times slower than returning. At u = 0.016, going from 60 towards 160
        // adds 1.6 degrees, while going from 160 back to 60 takes off 6.4; each step shrinks as
        // the gap closes.
        float t = MathUtil.Clamp01(inZoom ? u : 4f * u);
        float fov = m_Camera.FieldOfView;
        m_Camera.FieldOfView = fov + (goal - fov) * t;
    }
}
