using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>Makes the per-frame step of the autopilot for an engine.</summary>
public static class AutopilotFactory
{
    public static Action Create(Engine engine)
    {
        var pilot = new Quadrun.Game.Autopilot.Autopilot(engine);
        return pilot.BeforeFrame;
    }
}
