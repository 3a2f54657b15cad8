using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Autopilot;

/// <summary>
/// How the autopilot touches the screen, like a player's fingers: one taps controls, one holds the left
/// or right third to steer, one taps the middle to flip. Taps are let go on the next frame.
/// </summary>
internal sealed class AutopilotHands
{
    private const int SteerFinger = 1, FlipFinger = 2, ClickFinger = 9;

    private bool _clickHeld, _flipHeld;
    private int _steer;

    /// <summary>The steering direction held now: -1 left, 1 right, 0 none.</summary>
    public int Steering => _steer;

    /// <summary>Lets go of last frame's taps; call first in every frame.</summary>
    public void LiftTaps(InputState input)
    {
        if (_clickHeld) { input.LiftPointer(ClickFinger); _clickHeld = false; }
        if (_flipHeld) { input.LiftPointer(FlipFinger); _flipHeld = false; }
    }

    public void Click(InputState input, Vector2 at)
    {
        input.SetPointer(ClickFinger, at);
        _clickHeld = true;
    }

    public void Flip(InputState input)
    {
        Steer(input, 0);
        input.SetGamePointer(FlipFinger, new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f));
        _flipHeld = true;
    }

    /// <summary>Steers toward <paramref name="target"/> from <paramref name="u0"/>, or holds still when close enough.</summary>
    public void SteerToward(InputState input, kt_PlayerController pc, float target, float u0)
    {
        float step = pc.MoveSpeed * 0.6f;
        if (target > u0 + step) Steer(input, 1);
        else if (target < u0 - step) Steer(input, -1);
        else Steer(input, 0);
    }

    public void Steer(InputState input, int dir)
    {
        if (dir == _steer)
        {
            if (dir != 0) input.SetGamePointer(SteerFinger, SteerPoint(input, dir));
            return;
        }
        _steer = dir;
        input.LiftPointer(SteerFinger);
        if (dir != 0) input.SetGamePointer(SteerFinger, SteerPoint(input, dir));
    }

    /// <summary>Lets go of everything (a run ended).</summary>
    public void ReleaseAll(InputState input)
    {
        input.LiftPointer(SteerFinger);
        input.LiftPointer(FlipFinger);
        _steer = 0;
    }

    private static Vector2 SteerPoint(InputState input, int dir) =>
        new(dir < 0 ? input.ScreenWidth / 6f : input.ScreenWidth * 5f / 6f, input.ScreenHeight * 0.5f);
}
