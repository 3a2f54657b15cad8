using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Autopilot;

/// <summary>
/// A player for the headless mode and benchmarks. It starts a run by tapping the visible start
/// control, then steers and flips only through touches in the screen's thirds. It looks at what a
/// player sees: the visible lethal parts, gates and pick-ups ahead (where they are, how big, whether
/// they move or spin and how far), the body and the current floor side. It writes no game state.
/// </summary>
public sealed class Autopilot
{
    private const int SteerFinger = 1, FlipFinger = 2, ClickFinger = 9;
    private const int LaneSamples = 23;
    private const float Margin = 0.1f;
    private const float Horizon = 2.2f;
    private const float RestartPause = 1.5f;
    private const int PlanEvery = 3;

    private readonly Engine _engine;

    // What the autopilot has learned of the scene (gathered once the pools exist).
    private readonly List<Hazard> _hazards = new();
    private readonly Dictionary<kt_Obstacle, List<Hazard>> _byVariant = new();
    private readonly List<kt_ObstacleRoot> _groups = new();
    private readonly List<kt_ItemPickUp> _items = new();
    private readonly List<kt_ChangeDetector> _gates = new();
    private readonly List<kt_ObstacleCollision> _scanParts = new();
    private readonly List<UiButton> _buttons = new();
    private readonly float[] _candU = new float[LaneSamples];

    /// <summary>What is ahead this frame, measured once and shared by every plan weighed.</summary>
    private struct Seen
    {
        public Vector2 Min, Max, Centre;
        public float Radius, Z0, Z1;
        public bool Disc;
    }

    private Seen[] _seenHazards = new Seen[64];
    private Seen[] _seenItems = new Seen[16];
    private int _seenHazardCount, _seenItemCount;
    private SceneObject? _player;
    private Scene? _scannedScene;
    private int _scannedColliders = -1;

    // Run bookkeeping.
    private bool _running;
    private double _runStartReal, _runEndReal;
    private int _clickStage;
    private int _framesSinceCheck;
    private bool _flipHeld;
    private int _steer;
    private float _targetU;
    private bool _targetFlip;
    private Vector3 _lastBody;
    private int _restFrames = 2;
    private bool _justFlipped;
    private int _framesSincePlan;
    private LevelSides _plannedSide;

    public Autopilot(Engine engine) => _engine = engine;

    /// <summary>Runs started by tapping the start control.</summary>
    public int RunsStarted { get; private set; }
    /// <summary>Runs that ended on a lethal part.</summary>
    public int RunsFailed { get; private set; }
    /// <summary>Longest run so far, in real seconds.</summary>
    public float LongestSurvival { get; private set; }
    /// <summary>Length of the run in progress (or of the last one), in real seconds.</summary>
    public float CurrentSurvival { get; private set; }
    /// <summary>Real seconds of each finished run.</summary>
    public List<float> Survivals { get; } = new();
    public int Flips { get; private set; }
    /// <summary>What the autopilot is heading for: a position along the floor's steering axis, and whether it flips first.</summary>
    public float TargetLanePosition => _targetU;
    public bool TargetFlip => _targetFlip;
    /// <summary>Lethal parts the autopilot knows of.</summary>
    public int KnownHazards => _hazards.Count;

    /// <summary>Call once before every frame.</summary>
    public void BeforeFrame()
    {
        var input = _engine.Input;
        if (_clickStage == 1)
        {
            input.LiftPointer(ClickFinger);
            _clickStage = 0;
        }
        if (_flipHeld)
        {
            input.LiftPointer(FlipFinger);
            _flipHeld = false;
        }

        var scene = _engine.Scenes.Active;
        if (scene is null) return;
        if (!ReferenceEquals(scene, _scannedScene)) { _player = null; _hazards.Clear(); _items.Clear(); _gates.Clear(); _scannedScene = scene; _scannedColliders = -1; _running = false; }
        _player ??= FindPlayer(scene);
        double now = _engine.Clock.RealTimeD;

        if (!_running)
        {
            if (now - _runEndReal >= RestartPause || RunsStarted == 0)
            {
                if (TryStart(input))
                {
                    _running = true;
                    _runStartReal = now;
                    _steer = 0;
                    CurrentSurvival = 0f;
                }
            }
            return;
        }

        // The run is over when the body is gone, or when a start control shows again (level complete).
        bool ended = _player is null || !_player.ActiveInHierarchy;
        if (!ended && now - _runStartReal > 3.0 && ++_framesSinceCheck >= 30)
        {
            _framesSinceCheck = 0;
            ended = FindStartControl(scene, out _) is not null;
        }
        CurrentSurvival = (float)(now - _runStartReal);
        if (CurrentSurvival > LongestSurvival) LongestSurvival = CurrentSurvival;
        if (ended)
        {
            _running = false;
            _runEndReal = now;
            if (_player is null || !_player.ActiveInHierarchy) RunsFailed++;
            Survivals.Add(CurrentSurvival);
            Release(input);
            return;
        }
        Play(scene, input);
    }

    #region Starting

    private static SceneObject? FindPlayer(Scene scene)
    {
        var pc = FindInScene<kt_PlayerController>(scene);
        return pc?.Owner;
    }

    private static T? FindInScene<T>(Scene scene) where T : class
    {
        var list = new List<T>();
        scene.FindComponents(list, includeInactive: true);
        return list.Count > 0 ? list[0] : null;
    }

    private bool TryStart(InputState input)
    {
        if (++_framesSinceCheck < 10) return false;
        _framesSinceCheck = 0;
        var scene = _engine.Scenes.Active;
        if (scene is null) return false;
        var button = FindStartControl(scene, out var at);
        if (button is null) return false;
        input.SetPointer(ClickFinger, at);
        _clickStage = 1;
        RunsStarted++;
        return true;
    }

    /// <summary>The visible, interactable control tagged "Submit" that a tap at its centre would press.</summary>
    private UiButton? FindStartControl(Scene scene, out Vector2 at)
    {
        at = default;
        _buttons.Clear();
        scene.FindComponents(_buttons, includeInactive: false);
        UiButton? found = null;
        foreach (var b in _buttons)
        {
            if (b.Owner.Tag != "Submit" || !b.IsActiveAndEnabled || !b.IsInteractable()) continue;
            var centre = _engine.Interface.ScreenRectOf(b).Center;
            var hit = _engine.Interface.ControlAt(centre);
            if (hit is null || !ReferenceEquals(hit.Owner, b.Owner)) continue;
            found = b;
            at = centre;
            break;
        }
        _buttons.Clear();
        return found;
    }

    private static void Release(InputState input)
    {
        input.LiftPointer(SteerFinger);
        input.LiftPointer(FlipFinger);
    }

    #endregion

    #region Seeing the scene

    /// <summary>A lethal part and how far its motion can carry it.</summary>
    private sealed class Hazard
    {
        public BoxCollider Box = null!;
        public Transform? Pivot;               // spins or swings about this point
        public kt_PositionDynamic? Slide;       // slides between two local positions
        public kt_ScaleDynamic? Grow;           // grows between two local scales
    }

    private void Scan(Scene scene)
    {
        int colliders = _engine.Physics.ColliderCount;
        if (_hazards.Count > 0 && colliders == _scannedColliders) return;
        var om = kt_ObstaclesManager.Instance;
        if (om is null || (om.UsePoolMethod && om.PoolArray.Count == 0)) return;
        if (_hazards.Count > 0 && om.UsePoolMethod) return;
        _scannedColliders = colliders;
        _hazards.Clear();
        _byVariant.Clear();
        _scanParts.Clear();
        scene.FindComponents(_scanParts, includeInactive: true);
        foreach (var part in _scanParts)
        {
            var box = part.GetComponent<BoxCollider>();
            if (box is null) continue;
            var h = new Hazard { Box = box };
            for (var t = part.Transform; t is not null; t = t.Parent)
            {
                if (t.Owner.GetComponent<kt_AutoRotate>() is not null) { h.Pivot = t; break; }
                var dyn = t.Parent?.Owner.GetComponent<kt_ObstacleDynamic>() ?? t.Owner.GetComponent<kt_ObstacleDynamic>();
                if (dyn is null) continue;
                foreach (var info in dyn.Objects)
                {
                    if (!ReferenceEquals(info.Transform, t)) continue;
                    if (info.Rotation.Enable) h.Pivot = t;
                    if (info.Position.Enable) h.Slide = info.Position;
                    if (info.Scale.Enable) h.Grow = info.Scale;
                }
                if (h.Pivot is not null || h.Slide is not null || h.Grow is not null) break;
            }
            _hazards.Add(h);
            var variant = part.GetComponentInParent<kt_Obstacle>();
            if (variant is not null)
            {
                if (!_byVariant.TryGetValue(variant, out var list)) _byVariant[variant] = list = new List<Hazard>();
                list.Add(h);
            }
        }
        _groups.Clear();
        scene.FindComponents(_groups, includeInactive: true);
        _scanParts.Clear();
        _items.Clear();
        scene.FindComponents(_items, includeInactive: true);
        _gates.Clear();
        scene.FindComponents(_gates, includeInactive: true);
    }

    /// <summary>The cross-section a hazard can occupy: a box (min/max in x, y) or a disc; plus its z range.</summary>
    private static void Envelope(Hazard h, out Vector2 min, out Vector2 max, out bool disc, out Vector2 centre, out float radius, out float z0, out float z1)
    {
        var b = h.Box.WorldBox;
        var half = b.AabbHalf;
        z0 = b.Center.Z - half.Z;
        z1 = b.Center.Z + half.Z;
        disc = false;
        centre = default;
        radius = 0f;
        if (h.Pivot is not null)
        {
            var p = h.Pivot.Position;
            centre = new Vector2(p.X, p.Y);
            // The farthest corner of the part from the pivot bounds everything it sweeps.
            float r = 0f;
            for (int i = 0; i < 8; i++)
            {
                var c = b.Center + ((i & 1) == 0 ? -1f : 1f) * b.AxisX * b.Half.X + ((i & 2) == 0 ? -1f : 1f) * b.AxisY * b.Half.Y;
                r = MathF.Max(r, Vector2.Distance(new Vector2(c.X, c.Y), centre));
            }
            radius = r;
            disc = true;
            min = centre - new Vector2(r);
            max = centre + new Vector2(r);
            return;
        }
        var c2 = new Vector2(b.Center.X, b.Center.Y);
        var h2 = new Vector2(half.X, half.Y);
        min = c2 - h2;
        max = c2 + h2;
        var t = h.Box.Transform;
        if (h.Slide is not null && t.Parent is not null)
        {
            var a = t.Parent.TransformPoint(h.Slide.defaultPosition);
            var e = t.Parent.TransformPoint(h.Slide.To);
            min = Vector2.Min(min, Vector2.Min(new Vector2(a.X, a.Y), new Vector2(e.X, e.Y)) - h2);
            max = Vector2.Max(max, Vector2.Max(new Vector2(a.X, a.Y), new Vector2(e.X, e.Y)) + h2);
        }
        if (h.Grow is not null)
        {
            var s = t.LocalScale;
            var big = Vector3.Max(h.Grow.To, h.Grow.defaultPosition);
            var grow = new Vector2(s.X > 0 ? big.X / s.X : 1f, s.Y > 0 ? big.Y / s.Y : 1f);
            var gh = h2 * Vector2.Max(grow, Vector2.One);
            min = Vector2.Min(min, c2 - gh);
            max = Vector2.Max(max, c2 + gh);
        }
    }

    #endregion

    #region Playing

    private void Play(Scene scene, InputState input)
    {
        Scan(scene);
        var changer = kt_ChangerManager.Instance;
        var pc = kt_PlayerController.Instance;
        var gm = kt_GameManager.Instance;
        var om = kt_ObstaclesManager.Instance;
        if (changer is null || pc is null || gm is null || om is null || _player is null) return;

        var side = changer.Side;
        var body = _player.Transform.Position;
        float speed = om.SpeedMultiplier * gm.GetLevelSpeed() * 5f;   // how fast the groups come, per game second
        float lateral = pc.MoveSpeed * 60f;                             // how fast the body steers, per game second
        float flipSpeed = pc.FlipLerp;
        float bodyHalf = 0.5f * _player.Transform.LossyScale.X * (_player.GetComponent<BoxCollider>()?.Size.X ?? 1f);
        if (bodyHalf < 0.25f) bodyHalf = 0.3f;

        // Still sliding to the other side after a flip: steering is overridden, so wait.
        var info = changer.CurrentSide;
        if (info is null) return;
        bool settled = changer.IsVertical ? MathF.Abs(body.Y - info.YOffSet) < 0.02f : MathF.Abs(body.X - info.YOffSet) < 0.02f;
        // After a flip the slide goes on pulling the body while a steering finger is down, so let go
        // until the body has come to rest on the new side.
        bool still = Vector3.DistanceSquared(body, _lastBody) < 1e-8f;
        _lastBody = body;
        if (!settled) { SetSteer(input, 0); _restFrames = 0; return; }
        if (_restFrames < 2)
        {
            if (_steer == 0 && still) _restFrames++;
            else if (_justFlipped) { SetSteer(input, 0); return; }
            else _restFrames = 2;
            if (_restFrames < 2) { SetSteer(input, 0); return; }
            _justFlipped = false;
        }

        float u0 = LaneU(side, body);
        // A player reacts every few frames, not every frame: between looks, keep heading for the target.
        if (++_framesSincePlan < PlanEvery && !_justChangedSide(side))
        {
            Steer(input, pc, u0);
            return;
        }
        _framesSincePlan = 0;
        Look(body, speed);
        var (uMin, uMax) = LaneRange(pc, side);
        var opposite = changer.GetSide(info.Oposite);

        float bestCost = float.MaxValue, bestU = u0;
        bool bestFlip = false;
        float bestSurvive = -1f, fallbackU = u0;
        bool fallbackFlip = false;
        for (int pass = 0; pass < 2; pass++)
        {
            bool flip = pass == 1;
            if (flip && (opposite is null || opposite.Side == side)) continue;
            var lane = flip ? opposite!.Side : side;
            var (lo, hi) = flip ? LaneRange(pc, lane) : (uMin, uMax);
            for (int i = 0; i < LaneSamples; i++)
                _candU[i] = lo + (hi - lo) * i / (LaneSamples - 1);
            for (int i = 0; i < LaneSamples; i++)
            {
                float u = _candU[i];
                float survive = FirstHit(side, body, flip, lane, u, speed, lateral, flipSpeed, bodyHalf, pc, out float itemGain);
                float travel = (flip ? Distance(side, lane, pc) / flipSpeed + 0.1f : 0f) + MathF.Abs(u - (flip ? LaneU(lane, FlipLanding(lane, body, opposite!)) : u0)) / lateral;
                // Keep clear of the corner zones unless the way there is the only one.
                float edge = MathF.Max(0f, MathF.Abs(u - (lo + hi) / 2f) - 2.1f);
                float cost = travel + edge * 0.5f - itemGain;
                if (flip == _targetFlip && MathF.Abs(u - _targetU) < 0.3f) cost -= 0.05f;
                if (survive >= Horizon)
                {
                    if (cost < bestCost) { bestCost = cost; bestU = u; bestFlip = flip; }
                }
                else if (survive > bestSurvive)
                {
                    bestSurvive = survive; fallbackU = u; fallbackFlip = flip;
                }
            }
        }
        if (bestCost == float.MaxValue) { bestU = fallbackU; bestFlip = fallbackFlip; }
        _targetU = bestU;
        _targetFlip = bestFlip;

        if (bestFlip)
        {
            SetSteer(input, 0);
            input.SetGamePointer(FlipFinger, new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f));
            _flipHeld = true;
            _justFlipped = true;
            _restFrames = 0;
            Flips++;
            return;
        }
        Steer(input, pc, u0);
    }

    private void Steer(InputState input, kt_PlayerController pc, float u0)
    {
        float step = pc.MoveSpeed * 0.6f;
        if (_targetU > u0 + step) SetSteer(input, 1);
        else if (_targetU < u0 - step) SetSteer(input, -1);
        else SetSteer(input, 0);
    }

    private bool _justChangedSide(LevelSides side)
    {
        bool changed = side != _plannedSide;
        _plannedSide = side;
        return changed;
    }

    /// <summary>Measures the visible lethal parts and pick-ups that can reach the body within the horizon.</summary>
    private void Look(Vector3 body, float speed)
    {
        float reach = body.Z + speed * Horizon + 4f;
        _seenHazardCount = 0;
        foreach (var g in _groups)
        {
            if (!g.IsActiveAndEnabled || g.TheObstacle is not { } shown) continue;
            if (!_byVariant.TryGetValue(shown, out var list)) continue;
            foreach (var h in list) See(h, body, reach);
        }
        _seenItemCount = 0;
        foreach (var item in _items)
        {
            if (!item.IsActiveAndEnabled) continue;
            var ib = item.GetComponent<BoxCollider>();
            if (ib is null) continue;
            var box = ib.WorldBox;
            var ih = box.AabbHalf;
            if (box.Center.Z + ih.Z < body.Z - 2f || box.Center.Z - ih.Z > reach) continue;
            if (_seenItemCount == _seenItems.Length) Array.Resize(ref _seenItems, _seenItems.Length * 2);
            _seenItems[_seenItemCount++] = new Seen
            {
                Min = new Vector2(box.Center.X - ih.X, box.Center.Y - ih.Y),
                Max = new Vector2(box.Center.X + ih.X, box.Center.Y + ih.Y),
                Z0 = box.Center.Z - ih.Z, Z1 = box.Center.Z + ih.Z,
            };
        }
    }

    private void See(Hazard h, Vector3 body, float reach)
    {
        if (!h.Box.IsActiveAndEnabled) return;
        Envelope(h, out var min, out var max, out bool disc, out var centre, out float radius, out float z0, out float z1);
        if (z1 < body.Z - 2f || z0 > reach) return;
        if (_seenHazardCount == _seenHazards.Length) Array.Resize(ref _seenHazards, _seenHazards.Length * 2);
        _seenHazards[_seenHazardCount++] = new Seen { Min = min, Max = max, Disc = disc, Centre = centre, Radius = radius, Z0 = z0, Z1 = z1 };
    }

    private void SetSteer(InputState input, int dir)
    {
        if (dir == _steer)
        {
            if (dir != 0) input.SetGamePointer(SteerFinger, SteerPoint(input, dir));
            return;
        }
        _steer = dir;
        if (dir == 0) input.LiftPointer(SteerFinger);
        else
        {
            input.LiftPointer(SteerFinger);
            input.SetGamePointer(SteerFinger, SteerPoint(input, dir));
        }
    }

    private static Vector2 SteerPoint(InputState input, int dir) =>
        new(dir < 0 ? input.ScreenWidth / 6f : input.ScreenWidth * 5f / 6f, input.ScreenHeight * 0.5f);

    /// <summary>Position along a side's steering axis, growing to the right of the screen.</summary>
    private static float LaneU(LevelSides side, Vector3 p) => side switch
    {
        LevelSides.Left => -p.Y,
        LevelSides.Right => p.Y,
        LevelSides.Up => -p.X,
        _ => p.X,
    };

    private static (float, float) LaneRange(kt_PlayerController pc, LevelSides side) => side switch
    {
        LevelSides.Left => (-pc.VerticalClamp.Y, -pc.VerticalClamp.X),
        LevelSides.Right => (pc.VerticalClamp.X, pc.VerticalClamp.Y),
        LevelSides.Up => (-pc.HorizontalClamp.Y, -pc.HorizontalClamp.X),
        _ => (pc.HorizontalClamp.X, pc.HorizontalClamp.Y),
    };

    private static Vector3 OnLane(LevelSides side, float offset, float u, float z) => side switch
    {
        LevelSides.Left => new Vector3(offset, -u, z),
        LevelSides.Right => new Vector3(offset, u, z),
        LevelSides.Up => new Vector3(-u, offset, z),
        _ => new Vector3(u, offset, z),
    };

    private static Vector3 FlipLanding(LevelSides lane, Vector3 body, kt_SidesInfo target)
    {
        bool vertical = lane == LevelSides.Up || lane == LevelSides.Down;
        return vertical ? new Vector3(body.X, target.YOffSet, body.Z) : new Vector3(target.YOffSet, body.Y, body.Z);
    }

    private static float Distance(LevelSides from, LevelSides to, kt_PlayerController pc)
    {
        var changer = kt_ChangerManager.Instance!;
        return MathF.Abs(changer.GetSide(from)!.YOffSet - changer.GetSide(to)!.YOffSet);
    }

    /// <summary>
    /// Follows one plan (flip or not, then steer to <paramref name="u"/>) against every hazard ahead and
    /// returns the game time until the first contact (<see cref="Horizon"/> when none); also how many
    /// pick-ups the plan passes through.
    /// </summary>
    private float FirstHit(LevelSides side, Vector3 body, bool flip, LevelSides lane, float u, float speed, float lateral, float flipSpeed, float half, kt_PlayerController pc, out float itemGain)
    {
        itemGain = 0f;
        var changer = kt_ChangerManager.Instance!;
        var landing = flip ? FlipLanding(lane, body, changer.GetSide(lane)!) : body;
        float flipTime = flip ? Vector3.Distance(body, landing) / flipSpeed + 1f / 60f : 0f;
        float laneOffset = changer.GetSide(lane)!.YOffSet;
        float uStart = LaneU(lane, landing);
        float steerTime = MathF.Abs(u - uStart) / lateral;

        // The first gate ahead turns the floor: from then on the body stays where the gate put it.
        float gateTime = float.MaxValue;
        LevelSides gateSide = lane;
        foreach (var g in _gates)
        {
            if (!g.IsActiveAndEnabled) continue;
            var gb = g.GetComponent<BoxCollider>();
            if (gb is null) continue;
            var box = gb.WorldBox;
            float t = (box.Center.Z - box.AabbHalf.Z - (body.Z + half)) / speed;
            if (t >= 0f && t < gateTime) { gateTime = t; gateSide = g.Side; }
        }

        float first = Horizon;
        for (int k = 0; k < _seenHazardCount; k++)
        {
            ref var e = ref _seenHazards[k];
            float ta = (e.Z0 - (body.Z + half)) / speed;
            float tb = (e.Z1 - (body.Z - half)) / speed;
            if (tb < 0f || ta > first) continue;
            if (ta < 0f) ta = 0f;
            // The body's cross-section over [ta, tb].
            SweptBody(side, body, landing, lane, laneOffset, uStart, u, flipTime, steerTime, ta, tb, gateTime, gateSide, out var bmin, out var bmax);
            bmin -= new Vector2(half + Margin);
            bmax += new Vector2(half + Margin);
            bool hit = e.Disc ? BoxDisc(bmin, bmax, e.Centre, e.Radius) : (bmin.X < e.Max.X && bmax.X > e.Min.X && bmin.Y < e.Max.Y && bmax.Y > e.Min.Y);
            if (hit && ta < first) first = ta;
        }

        for (int k = 0; k < _seenItemCount; k++)
        {
            ref var e = ref _seenItems[k];
            float ta = (e.Z0 - (body.Z + half)) / speed;
            float tb = (e.Z1 - (body.Z - half)) / speed;
            if (tb < 0f || ta > first || ta > Horizon) continue;
            if (ta < 0f) ta = 0f;
            SweptBody(side, body, landing, lane, laneOffset, uStart, u, flipTime, steerTime, ta, tb, gateTime, gateSide, out var bmin, out var bmax);
            if (bmin.X - half < e.Max.X && bmax.X + half > e.Min.X && bmin.Y - half < e.Max.Y && bmax.Y + half > e.Min.Y)
                itemGain += 1.5f;
        }
        return first;
    }

    private static void SweptBody(LevelSides side, Vector3 body, Vector3 landing, LevelSides lane, float laneOffset, float uStart, float u,
        float flipTime, float steerTime, float ta, float tb, float gateTime, LevelSides gateSide, out Vector2 min, out Vector2 max)
    {
        var a = At(ta);
        min = a; max = a;
        Grow(ref min, ref max, At(tb));
        if (flipTime > ta && flipTime < tb) Grow(ref min, ref max, At(flipTime));
        float end = flipTime + steerTime;
        if (end > ta && end < tb) Grow(ref min, ref max, At(end));

        Vector2 At(float t)
        {
            if (t > gateTime) t = gateTime;
            Vector3 p;
            if (t < flipTime) p = Vector3.Lerp(body, landing, flipTime <= 0f ? 1f : t / flipTime);
            else
            {
                float s = steerTime <= 0f ? 1f : MathF.Min(1f, (t - flipTime) / steerTime);
                p = OnLane(lane, laneOffset, uStart + (u - uStart) * s, body.Z);
            }
            if (t >= gateTime)
            {
                var changer = kt_ChangerManager.Instance!;
                float off = changer.GetSide(gateSide)!.YOffSet;
                if (gateSide == LevelSides.Up || gateSide == LevelSides.Down) p.Y = off; else p.X = off;
            }
            return new Vector2(p.X, p.Y);
        }
    }

    private static void Grow(ref Vector2 min, ref Vector2 max, Vector2 p)
    {
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }

    private static bool BoxDisc(Vector2 min, Vector2 max, Vector2 c, float r)
    {
        var nearest = Vector2.Clamp(c, min, max);
        return Vector2.DistanceSquared(nearest, c) < r * r;
    }

    #endregion
}
