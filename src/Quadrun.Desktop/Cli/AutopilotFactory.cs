using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>Makes the per-frame step of the autopilot for an engine.</summary>
public static class AutopilotFactory
{
    /// <param name="startsRuns">False: the autopilot only steers runs the player (the keys) started.</param>
    public static Action Create(Engine engine, bool startsRuns = true)
    {
        var pilot = new Quadrun.Game.Autopilot.Autopilot(engine) { StartsRuns = startsRuns };
        return pilot.BeforeFrame;
    }
}
