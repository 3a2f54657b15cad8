using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

public class PlayerControllerTests
{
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
        f.Host.Step(200);
        Assert.Equal(f.Pc.HorizontalClamp.Y, f.Body.Position.X, 4);
    }
}
