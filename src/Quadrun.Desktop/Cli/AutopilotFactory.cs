using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>Makes the per-frame step of the autopilot for an engine.</summary>
public static class AutopilotFactory
{
    // The autopilot lands with the gameplay world; until then --autoplay is refused.
    public static Action Create(Engine engine) => throw new CommandLineException("--autoplay is not available in this build yet");
}
