using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>A button that opens the leaderboard scene.</summary>
public class LoadInfinity : Component
{
    public const string OnlineScene = "Online";

    public void LoadInfinityMode() => Engine.Scenes.Load(OnlineScene);
}
