using Quadrun.Game;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Leaderboard.Verification;

/// <summary>
/// Genuine runs for measuring and testing the service: the autopilot plays the infinity scene headless
/// from a launch seed until its run fails, recorded by the scene's own recorder as the game records it.
/// </summary>
public static class AutopilotRuns
{
    /// <summary>
    /// The recorded run: the autopilot plays for up to <paramref name="playSeconds"/>, then lets go, so
    /// even a run it would survive ends soon after; null when it has still not ended by <paramref name="maxSeconds"/>.
    /// </summary>
    public static RunRecord? RecordInfinity(int seed, double maxSeconds = 600, double playSeconds = 150)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemory = true, Seed = seed, RegisterScenes = GameScenes.Register });
        host.LoadScene(InfinityScene.Name);
        var recorder = host.Engine.Scenes.FindComponent<InfinityRunRecorder>()!;
        var pilot = new Quadrun.Game.Autopilot.Autopilot(host.Engine);
        long letGoAt = (long)(playSeconds * 60);
        host.BeforeFrame += h =>
        {
            if (h.FramesStepped < letGoAt) pilot.BeforeFrame();
            else if (h.FramesStepped == letGoAt) pilot.LetGo();
        };
        bool ended = host.StepUntil(() => recorder.Ended, (int)(maxSeconds * 60));
        return ended ? recorder.Run : null;
    }
}
