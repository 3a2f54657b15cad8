/*
 * Checks that a key binding outlives the host it was made in. One host on a temporary data folder
 * loads the menu, binds J to steering left and is disposed; a second host on the same folder then
 * starts a level, so the binding has to reach it through that folder. Before each frame of the
 * second host the mapper turns one shared raw input frame into engine input, and the test reads
 * the resulting move direction from the player controller.
 */
using Kelvari;
using Quadrun.Desktop.Input;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Tests.Input;

/// <summary>Keys the player bound in an earlier session, steering the body in a real level run.</summary>
public sealed class BoundKeysInARunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quadrun-bound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Keys_bound_before_a_restart_steer_the_run_and_the_replaced_ones_do_not()
    {
        using (var first = new HeadlessHost(new HeadlessHostOptions { DataFolder = _folder, RegisterScenes = GameScenes.Register }))
        {
            first.LoadScene(MenuScene.Name);
            first.Step();
            Assert.Equal(Quadrun.Game.BindResult.Bound, Quadrun.Game.KeyBindingSettings.BindKey(first.Engine, GameAction.SteerLeft, Key.J));
        }

        using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = _folder, RegisterScenes = GameScenes.Register, ScreenWidth = 1200, ScreenHeight = 600 });
        var mapper = new InputMapper();
        var raw = new RawInputFrame { ScreenWidth = 1200, ScreenHeight = 600, MouseInWindow = false };
        host.BeforeFrame += h => mapper.Apply(raw, h.Engine);
        Assert.True(host.LoadScene("Level1"));
        host.Step();
        kt_GameManager.Instance!.StartGame();
        var pc = kt_PlayerController.Instance!;
        Assert.True(host.StepUntil(() => pc.CanControll, 600), "the intro never handed over control");

        // Reads the direction while the key is still down, then releases it for two more frames so
        // that the next key starts from neutral.
        float Steer(Key k)
        {
            raw.Held[(int)k] = true;
            host.Step(2);
            float d = pc.MoveDirection;
            raw.Held[(int)k] = false;
            host.Step(2);
            return d;
        }
        Assert.Equal(-1f, Steer(Key.J));
        Assert.Equal(0f, Steer(Key.Left));
        Assert.Equal(0f, Steer(Key.A));
        Assert.Equal(1f, Steer(Key.Right));
    }
}
