/*
 * Drives the player with simulated touches, or a direct Flip call, in a headless game and checks
 * steering, flipping and their timing. Each test owns a WorldFixture, starts a run, holds or lifts
 * a numbered finger and steps the host before it reads MoveDirection, the body's position or the
 * message list. Where flips are looked for after touches, the list is emptied once the run has
 * started, so messages from the start cannot count.
 */
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

public class PlayerControllerTests
{
    /// <summary>
    /// The width of 1080 splits at 360 and 720, and each boundary belongs to the third on its
    /// right: 359 steers left, 360 and 719 flip, 720 steers right.
    /// </summary>
    [Theory]
    [InlineData(359f, -1f, false)]
    [InlineData(360f, 0f, true)]
    [InlineData(719f, 0f, true)]
    [InlineData(720f, 1f, false)]
    public void Touch_thirds_at_width_1080_steer_or_flip(float x, float direction, bool flips)
    {
        using var f = new WorldFixture();
        f.StartRun();
        f.Om.StartObstacles = false;
        f.Messages.Clear();
        f.Hold(1, x);
        f.Host.Step();
        Assert.Equal(direction, f.Pc.MoveDirection);
        Assert.Equal(flips, f.Messages.Contains("side:Up:flip"));
    }

    [Fact]
    public void Steering_moves_the_body_along_the_floor_and_is_clamped()
    {
        using var f = new WorldFixture();
        f.StartRun();
        float x0 = f.Body.Position.X;
        f.Hold(1, 1000f);
        f.Host.Step(3);
        Assert.Equal(x0 + 3 * f.Pc.MoveSpeed, f.Body.Position.X, 4);
        // MoveSpeed is a distance per frame at normal time scale; 200 more frames must carry the
        // body to the upper X limit, where it stays.
        f.Host.Step(200);
        Assert.Equal(f.Pc.HorizontalClamp.Y, f.Body.Position.X, 4);
    }
}

public class PlayerInputTimingTests
{
    [Fact]
    public void Holding_the_middle_flips_every_fifth_of_a_game_second_also_in_slow_motion()
    {
        using var f = new WorldFixture();
        f.StartRun();
        f.Om.StartObstacles = false;
        f.Messages.Clear();
        f.Hold(1, 540f);
        f.Host.StepSeconds(1f);
        int flips = f.Messages.FindAll(m => m.EndsWith(":flip")).Count;
        // One second holds five intervals of 0.2, plus possibly a flip at the very start, hence 5
        // or 6.
        Assert.InRange(flips, 5, 6);

        // At time scale 0.1 the same second of real time is a tenth of a game second: one flip at most.
        f.Host.Clock.TimeScale = 0.1f;
        f.Messages.Clear();
        f.Host.StepSeconds(1f);
        Assert.InRange(f.Messages.FindAll(m => m.EndsWith(":flip")).Count, 0, 1);
        // The list is not emptied here, so the count covers 2.2 real seconds, which is 0.22 game
        // seconds and just over one interval.
        f.Host.StepSeconds(1.2f);
        Assert.InRange(f.Messages.FindAll(m => m.EndsWith(":flip")).Count, 1, 2);
    }

    [Fact]
    public void A_lifted_finger_stops_steering_but_a_cancelled_one_does_not()
    {
        using var f = new WorldFixture();
        f.StartRun();
        f.Hold(1, 1000f);
        f.Host.Step();
        Assert.Equal(1f, f.Pc.MoveDirection);
        f.Host.TouchUp(1);
        f.Host.Step();
        Assert.Equal(0f, f.Pc.MoveDirection);

        f.Hold(2, 10f);
        f.Host.Step();
        Assert.Equal(-1f, f.Pc.MoveDirection);
        f.Host.TouchCancel(2);
        f.Host.Step();
        Assert.Equal(-1f, f.Pc.MoveDirection);
        float x = f.Body.Position.X;
        f.Host.Step();
        Assert.True(f.Body.Position.X < x, "a cancelled touch leaves the body steering");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void A_frame_of_steering_moves_by_the_speed_times_the_time_scale(float scale)
    {
        using var f = new WorldFixture();
        f.StartRun();
        f.Hold(1, 1000f);
        // This frame at normal speed lets the touch set the direction, so the measured frame
        // differs only in its time scale.
        f.Host.Step();
        f.Host.Clock.TimeScale = scale;
        float x = f.Body.Position.X;
        f.Host.Step();
        Assert.Equal(x + f.Pc.MoveSpeed * scale, f.Body.Position.X, 5);
    }

    [Fact]
    public void Touches_during_the_intro_have_no_effect()
    {
        using var f = new WorldFixture();
        f.StartRun(waitIntro: false);
        f.Messages.Clear();
        var start = f.Body.Position;
        f.Hold(1, 540f);
        f.Host.StepSeconds(0.4f);
        f.Host.TouchUp(1);
        f.Hold(2, 1000f);
        f.Host.StepSeconds(0.4f);
        // Control must still be off after these 0.8 seconds, or the checks below would no longer
        // be about the intro.
        Assert.False(f.Pc.CanControll);
        Assert.Equal(start.X, f.Body.Position.X);
        Assert.DoesNotContain(f.Messages, m => m.EndsWith(":flip"));
    }

    [Fact]
    public void A_flip_slides_to_the_new_side_at_flip_speed_and_snaps_within_half_a_hundredth()
    {
        using var f = new WorldFixture();
        f.StartRun();
        f.Om.StartObstacles = false;
        f.Pc.FlipLerp = 6f;
        float from = f.Body.Position.Y;
        float to = f.Changer.GetSide(LevelSides.Up)!.YOffSet;
        f.Pc.Flip();
        Assert.Equal(LevelSides.Up, f.Changer.Side);
        Assert.Contains("side:Up:flip", f.Messages);
        // Six frames plus the move made by Flip itself give seven moves of 6/60, so 0.7 in all.
        f.Host.Step(6);
        // The slide starts on the flip and moves once per resumed frame by FlipLerp × frame time.
        Assert.Equal(from + 7 * 6f / 60f, f.Body.Position.Y, 3);
        // Exact equality can be awaited because the slide ends by snapping onto the target.
        Assert.True(f.Host.StepUntil(() => f.Body.Position.Y == to, 120));
        var before = f.Body.Position;
        f.Host.Step();
        Assert.Equal(before, f.Body.Position);
    }
}
