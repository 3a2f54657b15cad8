using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>Makes the per-frame step of the autopilot for an engine.</summary>
public static class AutopilotFactory
{
    /// <summary>Seconds of an endless run after which a headless autopilot lets go, so the run ends and its score is kept.</summary>
    public const double EndlessLetGoSeconds = 150;

    /// <param name="startsRuns">False: the autopilot only steers runs the player (the keys) started.</param>
    public static Action Create(Engine engine, bool startsRuns = true)
    {
        var pilot = new Quadrun.Game.Autopilot.Autopilot(engine) { StartsRuns = startsRuns };
        return pilot.BeforeFrame;
    }

    /// <summary>
    /// The autopilot of a timed headless run. It survives endless runs for a long time, and an endless
    /// run that never ends keeps no score: in the endless scene it lifts its fingers once a run has
    /// lasted <see cref="EndlessLetGoSeconds"/> of game time, and plays again when the next run starts.
    /// </summary>
    public static Action CreateTimed(Engine engine, bool startsRuns = true)
    {
        var pilot = new Quadrun.Game.Autopilot.Autopilot(engine) { StartsRuns = startsRuns };
        Scene? seen = null;
        kt_GameManager? manager = null;
        double runStart = -1;
        bool released = false;
        return () =>
        {
            var scene = engine.Scenes.Active;
            if (!ReferenceEquals(scene, seen))
            {
                seen = scene;
                manager = engine.Scenes.FindComponent<kt_GameManager>();
                runStart = -1;
                released = false;
            }
            bool running = manager is { isGameOver: false };
            if (!running || engine.Scenes.ActiveName != InfinityScene.Name)
            {
                runStart = -1;
                released = false;
                pilot.BeforeFrame();
                return;
            }
            if (runStart < 0) runStart = engine.Clock.TimeD;
            if (engine.Clock.TimeD - runStart < EndlessLetGoSeconds) { pilot.BeforeFrame(); return; }
            if (!released) { pilot.LetGo(); released = true; }
        };
    }
}
