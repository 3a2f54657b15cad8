using System.Numerics;
using Kelvari;
using Quadrun.Runtime;
using static Quadrun.Game.Autopilot.LaneGeometry;

namespace Quadrun.Game.Autopilot;

/// <summary>
/// A player for the headless mode and benchmarks. It starts a run by tapping the visible start
/// control, then steers and flips only through touches in the screen's thirds. What it sees
/// (<see cref="AutopilotSight"/>), what it plans (<see cref="AutopilotPlanner"/>) and how it touches
/// (<see cref="AutopilotHands"/>) are parts of their own; this class keeps time: when a run starts and
/// ends, when to look again, and when the body is still sliding after a flip. It writes no game state.
/// </summary>
public sealed class Autopilot
{
    private const float RestartPause = 1.5f;
    private const int PlanEvery = 3;

    private readonly Engine _engine;
    private readonly AutopilotSight _sight;
    private readonly AutopilotPlanner _planner;
    private readonly AutopilotHands _hands = new();

    private SceneObject? _player;
    private Scene? _scannedScene;
    private bool _running;
    private double _runStartReal, _runEndReal;
    private int _framesSinceCheck;
    private Vector3 _lastBody;
    private int _restFrames = 2;
    private bool _justFlipped;
    private int _framesSincePlan;
    private LevelSides _plannedSide;

    public Autopilot(Engine engine)
    {
        _engine = engine;
        _sight = new AutopilotSight(engine);
        _planner = new AutopilotPlanner(_sight);
    }

    /// <summary>
    /// True (the default): the autopilot starts runs by tapping the start control. False: someone else
    /// starts them (a keyboard tour) and the autopilot only steers once a run is under way.
    /// </summary>
    public bool StartsRuns { get; set; } = true;

    /// <summary>How the runs went.</summary>
    public AutopilotStats Stats { get; } = new();

    public int RunsStarted => Stats.RunsStarted;
    public int RunsFailed => Stats.RunsFailed;
    public float LongestSurvival => Stats.LongestSurvival;
    public float CurrentSurvival => Stats.CurrentSurvival;
    public List<float> Survivals => Stats.Survivals;
    public int Flips => Stats.Flips;
    /// <summary>What the autopilot is heading for: a position along the floor's steering axis, and whether it flips first.</summary>
    public float TargetLanePosition => _planner.TargetU;
    public bool TargetFlip => _planner.TargetFlip;
    /// <summary>Lethal parts the autopilot knows of.</summary>
    public int KnownHazards => _sight.KnownHazards;

    /// <summary>Call once before every frame.</summary>
    public void BeforeFrame()
    {
        var input = _engine.Input;
        _hands.LiftTaps(input);

        var scene = _engine.Scenes.Active;
        if (scene is null) return;
        if (!ReferenceEquals(scene, _scannedScene))
        {
            _player = null;
            _sight.Forget();
            _scannedScene = scene;
            _running = false;
        }
        _player ??= AutopilotSight.FindPlayer(scene);
        double now = _engine.Clock.RealTimeD;

        if (!_running)
        {
            if (StartsRuns ? (now - _runEndReal >= RestartPause || RunsStarted == 0) && TryStart(scene, input) : RunUnderWay(scene))
            {
                _running = true;
                _runStartReal = now;
                _hands.Steer(input, 0);
                Stats.RunStarted();
            }
            return;
        }

        // The run is over when the body is gone, or when a start control shows again (level complete).
        bool gone = _player is null || !_player.ActiveInHierarchy;
        bool ended = gone;
        if (!ended && now - _runStartReal > 3.0 && ++_framesSinceCheck >= 30)
        {
            _framesSinceCheck = 0;
            ended = _sight.FindStartControl(scene, out _) is not null;
        }
        Stats.Running((float)(now - _runStartReal));
        if (ended)
        {
            _running = false;
            _runEndReal = now;
            Stats.RunEnded(failed: gone);
            _hands.ReleaseAll(input);
            return;
        }
        Play(scene, input);
    }

    // A run someone else started: the body is there and the start control has gone.
    private bool RunUnderWay(Scene scene)
    {
        if (++_framesSinceCheck < 10) return false;
        _framesSinceCheck = 0;
        if (_player is not { ActiveInHierarchy: true } || kt_GameManager.Instance is not { isGameOver: false }) return false;
        return _sight.FindStartControl(scene, out _) is null;
    }

    /// <summary>Lifts every finger; the autopilot plays again only when <see cref="BeforeFrame"/> is called again.</summary>
    public void LetGo() => _hands.ReleaseAll(_engine.Input);

    private bool TryStart(Scene scene, InputState input)
    {
        if (++_framesSinceCheck < 10) return false;
        _framesSinceCheck = 0;
        var button = _sight.FindStartControl(scene, out var at);
        if (button is null) return false;
        _hands.Click(input, at);
        Stats.RunsStarted++;
        return true;
    }

    private void Play(Scene scene, InputState input)
    {
        _sight.Scan(scene);
        var changer = kt_ChangerManager.Instance;
        var pc = kt_PlayerController.Instance;
        var gm = kt_GameManager.Instance;
        var om = kt_ObstaclesManager.Instance;
        if (changer is null || pc is null || gm is null || om is null || _player is null) return;

        var now = new AutopilotPlanner.Situation
        {
            Side = changer.Side,
            Body = _player.Transform.Position,
            Speed = om.SpeedMultiplier * gm.GetLevelSpeed() * 5f,   // how fast the groups come, per game second
            Lateral = pc.MoveSpeed * 60f,                             // how fast the body steers, per game second
            FlipSpeed = pc.FlipLerp,
            BodyHalf = 0.5f * _player.Transform.LossyScale.X * (_player.GetComponent<BoxCollider>()?.Size.X ?? 1f),
        };
        if (now.BodyHalf < 0.25f) now.BodyHalf = 0.3f;
        var body = now.Body;

        // Still sliding to the other side after a flip: steering is overridden, so wait.
        var info = changer.CurrentSide;
        if (info is null) return;
        bool settled = changer.IsVertical ? MathF.Abs(body.Y - info.YOffSet) < 0.02f : MathF.Abs(body.X - info.YOffSet) < 0.02f;
        // After a flip the slide goes on pulling the body while a steering finger is down, so let go
        // until the body has come to rest on the new side.
        bool still = Vector3.DistanceSquared(body, _lastBody) < 1e-8f;
        _lastBody = body;
        if (!settled) { _hands.Steer(input, 0); _restFrames = 0; return; }
        if (_restFrames < 2)
        {
            if (_hands.Steering == 0 && still) _restFrames++;
            else if (_justFlipped) { _hands.Steer(input, 0); return; }
            else _restFrames = 2;
            if (_restFrames < 2) { _hands.Steer(input, 0); return; }
            _justFlipped = false;
        }

        float u0 = LaneU(now.Side, body);
        // A player reacts every few frames, not every frame: between looks, keep heading for the target.
        if (++_framesSincePlan < PlanEvery && !SideChangedSincePlan(now.Side))
        {
            _hands.SteerToward(input, pc, _planner.TargetU, u0);
            return;
        }
        _framesSincePlan = 0;
        _sight.Look(body, now.Speed, AutopilotPlanner.Horizon);
        _planner.Plan(now, pc, changer.GetSide(info.Oposite));

        if (_planner.TargetFlip)
        {
            _hands.Flip(input);
            _justFlipped = true;
            _restFrames = 0;
            Stats.Flips++;
            return;
        }
        _hands.SteerToward(input, pc, _planner.TargetU, u0);
    }

    private bool SideChangedSincePlan(LevelSides side)
    {
        bool changed = side != _plannedSide;
        _plannedSide = side;
        return changed;
    }
}
