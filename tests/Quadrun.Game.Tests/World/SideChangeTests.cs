/*
 * Exercises the ways a body gets from one tunnel side to another: through a gate, round a corner
 * zone while steering, and by a middle touch. Each test has its own WorldFixture, starts a run,
 * sets StartObstacles to false and clears the recorded messages just before the part under test.
 * The assertions compare the exact message list, so a repeated or missing side change fails them.
 */
using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

public class SideChangeTests
{
    /// <summary>A side gate placed on the body, as an approaching group would carry it.</summary>
    private static kt_ChangeDetector GateOnBody(WorldFixture f, LevelSides side)
    {
        // The gate takes the body's position at the moment of the call, so the body is already
        // inside it on the next step.
        var gate = new SceneObject("TestGate");
        gate.Transform.Position = f.Body.Position;
        gate.AddComponent<BoxCollider>().Size = new Vector3(1f);
        var d = gate.AddComponent<kt_ChangeDetector>();
        d.Side = side;
        return d;
    }

    [Fact]
    public void A_gate_changes_the_side_instantly_even_when_it_is_already_current()
    {
        using var f = new WorldFixture();
        f.StartRun();
        f.Om.StartObstacles = false;
        f.Messages.Clear();
        var gate = GateOnBody(f, LevelSides.Right);
        f.Host.Step(2);
        Assert.Equal(LevelSides.Right, f.Changer.Side);
        Assert.Equal(new[] { "side:Right" }, f.Messages);
        Assert.Equal(f.Changer.GetSide(LevelSides.Right)!.YOffSet, f.Body.Position.X);
        Assert.Equal(kt_PlayerScale.State.Change, f.Pc.m_Scale.m_State);

        // Out and back in through a gate of the current side: the message comes again.
        SceneObject.Destroy(gate.Owner);
        f.Host.Step(2);
        GateOnBody(f, LevelSides.Right);
        f.Host.Step(2);
        Assert.Equal(new[] { "side:Right", "side:Right" }, f.Messages);

        // The change scale holds for TimeMaintain seconds of game time, then idles.
        f.Host.StepSeconds(f.Pc.m_Scale.TimeMaintain + 0.05f);
        Assert.Equal(kt_PlayerScale.State.Idle, f.Pc.m_Scale.m_State);
    }

    [Fact]
    public void A_corner_zone_carries_the_body_round_once_and_back_when_steering_the_other_way()
    {
        using var f = new WorldFixture();
        f.StartRun();
        f.Om.StartObstacles = false;
        f.Messages.Clear();
        f.Hold(1, 1000f);
        Assert.True(f.Host.StepUntil(() => f.Changer.Side == LevelSides.Right, 200));
        // The touch is still held for these 0.3 seconds, so a second change while steering into
        // the wall would show up as another message.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(new[] { "side:Right" }, f.Messages);
        Assert.Equal(LevelSides.Right, f.Changer.Side);

        // Back down the wall and round the corner onto the floor again.
        f.Host.TouchUp(1);
        f.Host.Step();
        f.Host.TouchDown(1, 10f, WorldFixture.Height / 2f);
        Assert.True(f.Host.StepUntil(() => f.Changer.Side == LevelSides.Down, 400));
        Assert.Equal(new[] { "side:Right", "side:Down" }, f.Messages);
    }

    [Fact]
    public void A_middle_touch_in_a_corner_zone_flips_instead_of_turning_the_corner()
    {
        using var f = new WorldFixture();
        f.StartRun();
        f.Om.StartObstacles = false;
        var p = f.Body.Position;
        // The body goes to the upper end of its horizontal range, into the corner zone; two steps
        // run before the messages are cleared.
        f.Body.Position = new Vector3(f.Pc.HorizontalClamp.Y, p.Y, p.Z);
        f.Host.Step(2);
        f.Messages.Clear();
        // 540 is half the 1080 pixel width. The flip goes from the floor to Up, while turning the
        // corner would give Right.
        f.Hold(1, 540f);
        f.Host.Step();
        Assert.Equal(new[] { "side:Up:flip" }, f.Messages);
    }
}
