using System.Numerics;
using Kelvari;
using static Quadrun.Game.Autopilot.LaneGeometry;

namespace Quadrun.Game.Autopilot;

/// <summary>
/// What the autopilot plans: it weighs every plan of the form "flip or not, then steer to a place along
/// the floor" against what it sees ahead, and keeps the cheapest plan that survives the horizon (else
/// the one that survives longest). Cheap means little travel, away from the corners, through pick-ups.
/// </summary>
internal sealed class AutopilotPlanner
{
    public const float Horizon = 2.2f;
    private const int LaneSamples = 23;
    private const float Margin = 0.1f;

    private readonly AutopilotSight _sight;
    private readonly float[] _candU = new float[LaneSamples];

    public AutopilotPlanner(AutopilotSight sight) => _sight = sight;

    /// <summary>The chosen place along the steering axis, and whether to flip first.</summary>
    public float TargetU { get; private set; }
    public bool TargetFlip { get; private set; }

    /// <summary>The body as it stands this frame, and how the game moves it.</summary>
    public struct Situation
    {
        public LevelSides Side;
        public Vector3 Body;
        public float Speed, Lateral, FlipSpeed, BodyHalf;
    }

    public void Plan(in Situation now, kt_PlayerController pc, kt_SidesInfo? opposite)
    {
        var side = now.Side;
        var body = now.Body;
        float u0 = LaneU(side, body);
        var (uMin, uMax) = LaneRange(pc, side);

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
                float survive = FirstHit(now, flip, lane, u, out float itemGain);
                float travel = (flip ? FlipDistance(side, lane) / now.FlipSpeed + 0.1f : 0f)
                    + MathF.Abs(u - (flip ? LaneU(lane, FlipLanding(lane, body, opposite!)) : u0)) / now.Lateral;
                // Keep clear of the corner zones unless the way there is the only one.
                float edge = MathF.Max(0f, MathF.Abs(u - (lo + hi) / 2f) - 2.1f);
                float cost = travel + edge * 0.5f - itemGain;
                if (flip == TargetFlip && MathF.Abs(u - TargetU) < 0.3f) cost -= 0.05f;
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
        TargetU = bestU;
        TargetFlip = bestFlip;
    }

    /// <summary>
    /// Follows one plan (flip or not, then steer to <paramref name="u"/>) against every hazard ahead and
    /// returns the game time until the first contact (<see cref="Horizon"/> when none); also how many
    /// pick-ups the plan passes through.
    /// </summary>
    private float FirstHit(in Situation now, bool flip, LevelSides lane, float u, out float itemGain)
    {
        itemGain = 0f;
        var body = now.Body;
        float half = now.BodyHalf, speed = now.Speed;
        var changer = kt_ChangerManager.Instance!;
        var landing = flip ? FlipLanding(lane, body, changer.GetSide(lane)!) : body;
        var sweep = new Sweep
        {
            Body = body,
            Landing = landing,
            Lane = lane,
            LaneOffset = changer.GetSide(lane)!.YOffSet,
            UStart = LaneU(lane, landing),
            U = u,
            FlipTime = flip ? Vector3.Distance(body, landing) / now.FlipSpeed + 1f / 60f : 0f,
        };
        sweep.SteerTime = MathF.Abs(u - sweep.UStart) / now.Lateral;

        // The first gate ahead turns the floor: from then on the body stays where the gate put it.
        sweep.GateTime = float.MaxValue;
        sweep.GateSide = lane;
        foreach (var g in _sight.Gates)
        {
            if (!g.IsActiveAndEnabled) continue;
            var gb = g.GetComponent<Quadrun.Runtime.Physics.BoxCollider>();
            if (gb is null) continue;
            var box = gb.WorldBox;
            float t = (box.Center.Z - box.AabbHalf.Z - (body.Z + half)) / speed;
            if (t >= 0f && t < sweep.GateTime) { sweep.GateTime = t; sweep.GateSide = g.Side; }
        }

        float first = Horizon;
        foreach (ref readonly var e in _sight.HazardsAhead)
        {
            float ta = (e.Z0 - (body.Z + half)) / speed;
            float tb = (e.Z1 - (body.Z - half)) / speed;
            if (tb < 0f || ta > first) continue;
            if (ta < 0f) ta = 0f;
            // The body's cross-section over [ta, tb].
            sweep.Over(ta, tb, out var bmin, out var bmax);
            bmin -= new Vector2(half + Margin);
            bmax += new Vector2(half + Margin);
            bool hit = e.Disc ? BoxDisc(bmin, bmax, e.Centre, e.Radius) : (bmin.X < e.Max.X && bmax.X > e.Min.X && bmin.Y < e.Max.Y && bmax.Y > e.Min.Y);
            if (hit && ta < first) first = ta;
        }

        foreach (ref readonly var e in _sight.ItemsAhead)
        {
            float ta = (e.Z0 - (body.Z + half)) / speed;
            float tb = (e.Z1 - (body.Z - half)) / speed;
            if (tb < 0f || ta > first || ta > Horizon) continue;
            if (ta < 0f) ta = 0f;
            sweep.Over(ta, tb, out var bmin, out var bmax);
            if (bmin.X - half < e.Max.X && bmax.X + half > e.Min.X && bmin.Y - half < e.Max.Y && bmax.Y + half > e.Min.Y)
                itemGain += 1.5f;
        }
        return first;
    }

    /// <summary>Where one plan carries the body: a flip slide, then steering, held by the first gate.</summary>
    private struct Sweep
    {
        public Vector3 Body, Landing;
        public LevelSides Lane, GateSide;
        public float LaneOffset, UStart, U, FlipTime, SteerTime, GateTime;

        /// <summary>The box the body's centre covers between game times <paramref name="ta"/> and <paramref name="tb"/>.</summary>
        public readonly void Over(float ta, float tb, out Vector2 min, out Vector2 max)
        {
            var a = At(ta);
            min = a; max = a;
            Grow(ref min, ref max, At(tb));
            if (FlipTime > ta && FlipTime < tb) Grow(ref min, ref max, At(FlipTime));
            float end = FlipTime + SteerTime;
            if (end > ta && end < tb) Grow(ref min, ref max, At(end));
        }

        private readonly Vector2 At(float t)
        {
            if (t > GateTime) t = GateTime;
            Vector3 p;
            if (t < FlipTime) p = Vector3.Lerp(Body, Landing, FlipTime <= 0f ? 1f : t / FlipTime);
            else
            {
                float s = SteerTime <= 0f ? 1f : MathF.Min(1f, (t - FlipTime) / SteerTime);
                p = OnLane(Lane, LaneOffset, UStart + (U - UStart) * s, Body.Z);
            }
            if (t >= GateTime)
            {
                float off = kt_ChangerManager.Instance!.GetSide(GateSide)!.YOffSet;
                if (GateSide == LevelSides.Up || GateSide == LevelSides.Down) p.Y = off; else p.X = off;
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
}
