using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

/// <summary>
/// A swinging part (a moving part's rotation, back and forth between its start and its end) skips its
/// Euler reach test while it is surely far from the end and keeps the end's turn: it must still swing
/// exactly as the plain step (the reach test at every frame, the end's turn made at every frame) swings.
/// </summary>
public class SwingingPartTests
{
    // The plain step, written out: what the part did before it skipped anything.
    private sealed class PlainSwing
    {
        public Quaternion Rotation;
        public Vector3 To, Default;
        public float Lerp, Delay, Rate;
        public bool Forward = true;

        public void Step(Clock clock)
        {
            if (Delay > 0f && Rate > clock.Time) return;
            var end = Forward ? To : Default;
            Rotation = MathUtil.Slerp(Rotation, MathUtil.FromEulerDegrees(end), MathUtil.Clamp01(clock.DeltaTime * kt_Utils.EaseLerp(Lerp) * clock.TimeScale));
            var e = MathUtil.ToEulerDegrees(Rotation);
            var reported = new Vector3(MathUtil.Wrap360(e.X), MathUtil.Wrap360(e.Y), MathUtil.Wrap360(e.Z));
            if (Vector3.Distance(reported, end) < kt_PositionDynamic.Reach)
            {
                Forward = !Forward;
                Rate = clock.Time + Delay;
            }
        }
    }

    public static TheoryData<Vector3, Vector3, float, float> Swings => new()
    {
        // start angles, end angles, rate, rest
        { Vector3.Zero, new(0f, 0f, 90f), 2.5f, 0.2f },      // the catalogue's swinging bar
        { Vector3.Zero, new(0f, 0f, 90f), 12f, 0f },         // fast, never resting
        { new(10f, 20f, 30f), new(45f, 300f, 5f), 6f, 0.5f },
        { Vector3.Zero, new(90f, 0f, 0f), 8f, 0.1f },        // to the pole of the pitch
        { new(0f, 0f, 350f), new(0f, 0f, 10f), 4f, 0.3f },   // across 0/360
        { Vector3.Zero, new(0f, 0f, -45f), 5f, 0.2f },       // an end written below 0: never reached as written
    };

    [Theory]
    [MemberData(nameof(Swings))]
    public void A_swinging_part_turns_and_turns_round_bit_for_bit_as_the_plain_step(Vector3 start, Vector3 to, float lerp, float delay)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemory = true });
        var engine = host.Engine;
        var previous = Engine.Current;
        try
        {
            var part = SceneObject.CreateTemplate("Bar");
            part.Transform.LocalRotation = MathUtil.FromEulerDegrees(start);
            var swing = new kt_RotationDynamic { Enable = true, To = to, Lerp = lerp, Delay = delay };
            swing.Init(part.Transform);
            var plain = new PlainSwing { Rotation = part.Transform.LocalRotation, To = to, Default = swing.defaultPosition, Lerp = lerp, Delay = delay };
            int turns = 0;
            for (int frame = 0; frame < 4000; frame++)
            {
                // Slow motion now and then, and uneven frames: the end's turn and the skip see both.
                engine.Clock.TimeScale = frame % 700 < 150 ? 0.3f : 1f;
                host.Step(1, frame % 3 == 0 ? 1f / 30f : 1f / 60f);
                Engine.Current = engine;
                if (frame == 2500) swing.To = plain.To = to + new Vector3(0f, 0f, 15f); // the end moved in play
                swing.OnUpdate();
                plain.Step(engine.Clock);
                var got = part.Transform.LocalRotation;
                Assert.True(Bits(got) == Bits(plain.Rotation), $"frame {frame}: {got} against {plain.Rotation}");
                Assert.Equal(plain.Forward, swing.isForward);
                Assert.Equal(plain.Rate, swing.rate);
                if (frame > 0 && swing.isForward != (turns % 2 == 0)) turns++;
            }
            // The rows that can reach their ends do turn round (the comparison saw the flips).
            if (to.Z >= 0f) Assert.True(turns > 0);
        }
        finally { Engine.Current = previous; }
    }

    [Fact]
    public void The_far_test_never_hides_a_reach()
    {
        var rng = new Random(7);
        float R() => (float)rng.NextDouble();
        float[] round = { 0f, 90f, -90f, 180f, 45f, 270f, 360f, 89.9f, 90.1f };
        int skipped = 0;
        for (int i = 0; i < 400_000; i++)
        {
            var end = i % 2 == 0
                ? new Vector3(round[rng.Next(round.Length)], round[rng.Next(round.Length)], round[rng.Next(round.Length)])
                : new Vector3(R() * 360f, R() * 360f, R() * 360f);
            var endTurn = MathUtil.FromEulerDegrees(end);
            // Turns from 0 to 6 degrees off the end, about any axis, either sign, not quite unit length.
            var axis = Vector3.Normalize(new Vector3(R() * 2f - 1f, R() * 2f - 1f, R() * 2f - 1f));
            var now = MathUtil.Mul(Quaternion.CreateFromAxisAngle(axis, R() * 6f * MathUtil.Deg2Rad), endTurn);
            if (rng.Next(2) == 0) now = -now;
            now *= 1f + (R() - 0.5f) * 1e-3f;
            var e = MathUtil.ToEulerDegrees(now);
            var reported = new Vector3(MathUtil.Wrap360(e.X), MathUtil.Wrap360(e.Y), MathUtil.Wrap360(e.Z));
            bool reached = Vector3.Distance(reported, end) < kt_PositionDynamic.Reach;
            bool far = kt_TurnReach.SurelyFar(now, endTurn);
            Assert.False(reached && far, $"{now} reaches {end} but was called far");
            if (far) skipped++;
        }
        Assert.True(skipped > 100_000, $"skipped {skipped}");
        Assert.False(kt_TurnReach.SurelyFar(new Quaternion(float.NaN, 0f, 0f, 1f), Quaternion.Identity));
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
