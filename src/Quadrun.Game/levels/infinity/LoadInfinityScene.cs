using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>A button that opens the infinity scene.</summary>
public class LoadInfinityScene : Component
{
    public const string InfinityScene = "Infinity";

    public void InfinityMode() => Engine.Scenes.Load(InfinityScene);
}
