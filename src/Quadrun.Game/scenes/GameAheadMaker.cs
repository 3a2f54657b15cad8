using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// Makes the game's shared copies ahead (<see cref="GameAhead"/>) on a screen shown before play, a step
/// a frame once its first frames are drawn, so neither the first frame nor any other waits on them.
/// </summary>
public sealed class GameAheadMaker : Component
{
    /// <summary>Frames of the scene drawn before the first step.</summary>
    public const int FramesFirst = 2;

    private int _frames;

    /// <summary>Adds the maker to the scene being built.</summary>
    public static void Create() => new SceneObject("GameAhead").AddComponent<GameAheadMaker>();

    protected override void OnUpdate()
    {
        if (_frames < FramesFirst)
        {
            _frames++;
            return;
        }
        if (!GameAhead.For(Engine).MakeNext(Engine)) Enabled = false;
    }
}
