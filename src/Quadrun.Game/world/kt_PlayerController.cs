/*
 * Steers the player body across the current floor side and moves it when that side changes. While
 * control is held, each update reads touches, moves, then clamps, with MoveDirection carrying the
 * steering between frames. A middle touch goes through the side manager, which sets the new side,
 * announces it and calls back into DoChanger to place the body. Run events arrive through global
 * listeners: a start plays the intro, which hands over control at its end, and a fail takes
 * control away and switches the object off. Sliding, scale holds and the intro run as named
 * routines.
 */
using System.Collections;
using System.Numerics;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// The player body: reads the touch screen (left third steers left, right third steers right, the
/// middle third flips), moves and clamps the body across the current floor side, places it at the
/// side's offset after every side change, and plays a short intro before handing over control.
/// </summary>
public class kt_PlayerController : Singleton<kt_PlayerController>
{
    public static kt_PlayerController? Instance => mInstance;

    public float MoveSpeed = 2f;
    /// <summary>
    /// Slide speed in units per second, not a blend factor: at 6, a slide of 3 units takes about
    /// half a second.
    /// </summary>
    public float FlipLerp = 6f;
    public Vector2 HorizontalClamp;
    public Vector2 VerticalClamp;
    public bool UseScale = true;
    public kt_PlayerScale m_Scale = new();
    public Transform? m_Transform;
    public float MoveDirection;
    public bool CanControll;
    public kt_ChangerManager? ChangerManager;
    /// <summary>
    /// Clock time that must be passed before a middle touch may flip again.
    /// </summary>
    public float buttonRate;
    public bool isRegister;
    public Animator? m_Anim;

    private const string IntroRoutine = "InitRoutine";
    private const string ScaleRoutine = "ScaleRoutine";
    private const string SmoothRoutine = "SmoothOffset";
    private const float SnapDistance = 0.005f;

    private Action<kt_GlobalEvents.OnStartPlay>? _onStart;
    private Action<kt_GlobalEvents.OnFailGame>? _onFail;
    private Action<kt_GlobalEvents.OnPoint>? _onPoint;
    private Action<kt_GlobalEvents.OnChangeSide>? _onSide;

    public float MovementValue => MoveDirection;

    public bool InputLeftKey => Input.KeyDown(Key.Left) || Input.KeyDown(Key.A);
    public bool InputRightKey => Input.KeyDown(Key.Right) || Input.KeyDown(Key.D);
    public bool InputUpKeys => Input.KeyUp(Key.Right) || Input.KeyUp(Key.D) || Input.KeyUp(Key.A) || Input.KeyUp(Key.Left);

    protected override void OnCreate()
    {
        mInstance = this;
        m_Anim = GetComponent<Animator>();
        m_Transform = Transform;
        // May be null if the manager does not exist yet; flips and side placement then fall back
        // to its Instance.
        ChangerManager = kt_ChangerManager.Instance;
        Engine.Quality.AntiAliasing = 1;
    }

    protected override void OnEnable()
    {
        // There is no matching removal on disable, so the listeners survive OnFailGame switching
        // the object off; this flag stops the next enable from adding them twice.
        if (isRegister) return;
        _onStart ??= OnStartPlay;
        _onFail ??= OnFailGame;
        _onPoint ??= OnPoint;
        _onSide ??= OnChangeSide;
        kt_Event.Global.AddListener(_onStart);
        kt_Event.Global.AddListener(_onFail);
        kt_Event.Global.AddListener(_onPoint);
        kt_Event.Global.AddListener(_onSide);
        isRegister = true;
    }

    protected override void OnStart() => m_Scale.Init(Transform);

    protected override void OnDestroy()
    {
        if (_onStart is not null) kt_Event.Global.RemoveListener(_onStart);
        if (_onFail is not null) kt_Event.Global.RemoveListener(_onFail);
        if (_onPoint is not null) kt_Event.Global.RemoveListener(_onPoint);
        if (_onSide is not null) kt_Event.Global.RemoveListener(_onSide);
        isRegister = false;
    }

    /// <summary>
    /// Clamping comes last so that a frame's steering cannot leave the body outside its limits.
    /// Without control the direction is zeroed, so old steering does not resume when control
    /// returns.
    /// </summary>
    protected override void OnUpdate()
    {
        if (CanControll)
        {
            ReadTouches();
            Move();
            Clamp();
        }
        else MoveDirection = 0f;
        if (UseScale) m_Scale.OnUpdate();
    }

    private void ReadTouches()
    {
        var touches = Input.Touches;
        // Integer thirds: a width of 1000 gives 333, so left is below 333, middle is 333 to 665
        // and right starts at 666. With several touches, the last one that sets a direction wins.
        int third = Input.ScreenWidth / 3;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var phase = touch.Phase;
            if (phase == TouchPhase.Began || phase == TouchPhase.Moved || phase == TouchPhase.Stationary)
            {
                float x = touch.Position.X;
                if (x < 0f) continue;
                if (x < third)
                {
                    MoveDirection = -1f;
                    ChangeScaleState(kt_PlayerScale.State.Move);
                }
                else if (x < 2 * third)
                {
                    // A held finger reports every frame, so without this limit it would flip each
                    // time. A flip at 3.0 s blocks others until the clock is past 3.2 s.
                    if (buttonRate < Clock.Time)
                    {
                        buttonRate = Clock.Time + 0.2f;
                        Flip();
                    }
                }
                else
                {
                    MoveDirection = 1f;
                    ChangeScaleState(kt_PlayerScale.State.Move);
                }
            }
            else if (phase == TouchPhase.Ended) MoveDirection = 0f;
        }
    }

    private void Move()
    {
        if (MoveDirection == 0f || ChangerManager == null) return;
        float d = MoveDirection * MoveSpeed * Clock.TimeScale;
        var p = Transform.Position;
        // Steering right follows the same way round the tunnel on each side: +X on Down, +Y on
        // Right, -X on Up and -Y on Left.
        switch (ChangerManager.Side)
        {
            case LevelSides.Left: p.Y -= d; break;
            case LevelSides.Right: p.Y += d; break;
            case LevelSides.Up: p.X -= d; break;
            case LevelSides.Down: p.X += d; break;
        }
        Transform.Position = p;
    }

    /// <summary>
    /// X of each limit is the minimum and Y the maximum. Both axes are clamped, so side offsets
    /// must lie inside the limits too.
    /// </summary>
    private void Clamp()
    {
        var p = Transform.Position;
        p.X = MathUtil.Clamp(p.X, HorizontalClamp.X, HorizontalClamp.Y);
        p.Y = MathUtil.Clamp(p.Y, VerticalClamp.X, VerticalClamp.Y);
        Transform.Position = p;
    }

    /// <summary>Flips to the opposite side and shows the flip scale.</summary>
    public void Flip()
    {
        (ChangerManager ?? kt_ChangerManager.Instance)?.Flip();
        // Must follow the manager's flip: that call reaches DoChanger, whose smooth path stops all
        // routines and would end this hold.
        ChangeScaleState(kt_PlayerScale.State.Flip);
    }

    /// <summary>Places the body at the offset of the side just made current, at once or sliding there.</summary>
    public void DoChanger(bool smooth)
    {
        var changer = ChangerManager ?? kt_ChangerManager.Instance;
        if (changer == null || changer.CurrentSide is null) return;
        float v = changer.CurrentSide.YOffSet;
        if (smooth)
        {
            StopAllRoutines();
            StartRoutine(RoutineBody.Reuse(ref _smooth).For(this, v), SmoothRoutine);
        }
        else SetYOffSet(v);
    }

    /// <summary>
    /// Despite the name, the offset goes to Y only on Up and Down; on Left and Right it sets X. A
    /// value of 4 on Left gives X = 4 and leaves Y alone.
    /// </summary>
    public void SetYOffSet(float value)
    {
        var changer = ChangerManager ?? kt_ChangerManager.Instance;
        if (changer == null) return;
        var p = Transform.Position;
        if (changer.IsVertical) p.Y = value; else p.X = value;
        Transform.Position = p;
    }

    private SmoothOffset? _smooth = new();
    private HoldScale? _holdScale = new();

    // Slides the body to offset v of the current side's axis, a step a frame. Kept: every side change slides.
    private sealed class SmoothOffset : RoutineBody<kt_PlayerController>
    {
        private float _v;
        private Vector3 _target;

        public SmoothOffset For(kt_PlayerController of, float v)
        {
            For(of);
            _v = v;
            return this;
        }

        public override bool MoveNext()
        {
            var c = Of;
            if (Step < 0) return false;
            if (Step == 0)
            {
                var changer = c.ChangerManager ?? kt_ChangerManager.Instance;
                // The target is fixed on the first step from the position at that moment; only the
                // side's axis is replaced, and later side changes do not alter it.
                _target = c.Transform.Position;
                if (changer != null && changer.IsVertical) _target.Y = _v; else _target.X = _v;
                Step = 1;
            }
            if (Vector3.Distance(c.Transform.Position, _target) > SnapDistance)
            {
                c.Transform.Position = MathUtil.MoveTowards(c.Transform.Position, _target, c.FlipLerp * c.Clock.DeltaTime);
                Current = null;
                return true;
            }
            // Lands exactly on the offset once within SnapDistance, leaving no small remainder.
            c.Transform.Position = _target;
            Step = -1;
            return false;
        }
    }

    public void ChangeScaleState(kt_PlayerScale.State state)
    {
        // Touch steering asks for Move on every frame it is held; returning here leaves the
        // current hold running.
        if (state == kt_PlayerScale.State.Move) return;
        // Side events can still arrive while the object is switched off, because its listeners
        // stay registered.
        if (!Owner.ActiveInHierarchy) return;
        // An older hold left running would set Idle partway through the new one.
        StopRoutine(ScaleRoutine);
        StartRoutine(RoutineBody.Reuse(ref _holdScale).For(this, state), ScaleRoutine);
    }

    // Holds a scale state for the scale's time, then idles. Kept: every flip and side change starts it.
    private sealed class HoldScale : RoutineBody<kt_PlayerController>
    {
        private kt_PlayerScale.State _state;

        public HoldScale For(kt_PlayerController of, kt_PlayerScale.State state)
        {
            For(of);
            _state = state;
            return this;
        }

        /// <summary>
        /// Step 0 sets the state and waits TimeMaintain seconds; the next call returns the scale to
        /// Idle and finishes.
        /// </summary>
        public override bool MoveNext()
        {
            var scale = Of.m_Scale;
            if (Step == 0)
            {
                scale.m_State = _state;
                Step = 1;
                Current = WaitSeconds.For(scale.TimeMaintain);
                return true;
            }
            if (Step == 1) scale.m_State = kt_PlayerScale.State.Idle;
            Step = -1;
            return false;
        }
    }

    public void InitSequence()
    {
        CanControll = false;
        if (m_Anim != null) m_Anim.Enabled = true;
        StopRoutine(IntroRoutine);
        StartRoutine(Intro(), IntroRoutine);
    }

    /// <summary>
    /// Control returns after about half a second plus one second per clip counted: 1.5 s with one
    /// clip, 0.5 s without an animator.
    /// </summary>
    private IEnumerator Intro()
    {
        yield return WaitSeconds.For(0.5f);
        int clips = 0;
        if (m_Anim != null)
        {
            m_Anim.Play("InitGame", 0, 0f);
            clips = m_Anim.CurrentClipCount(0);
        }
        yield return WaitSeconds.For(clips);
        if (m_Anim != null) m_Anim.Enabled = false;
        CanControll = true;
    }

    public void OnStartPlay(kt_GlobalEvents.OnStartPlay e)
    {
        // Ends any slide, scale hold or unfinished intro left from before, so none acts on the new
        // run.
        StopAllRoutines();
        CanControll = true;
        InitSequence();
    }

    public void OnFailGame(kt_GlobalEvents.OnFailGame e)
    {
        MoveDirection = 0f;
        CanControll = false;
        Owner.SetActive(false);
    }

    public void OnPoint(kt_GlobalEvents.OnPoint e) { }

    public void OnChangeSide(kt_GlobalEvents.OnChangeSide e)
    {
        // Flips are skipped because Flip starts its own scale state once the side has changed.
        if (!e.byFlip) ChangeScaleState(kt_PlayerScale.State.Change);
    }
}
