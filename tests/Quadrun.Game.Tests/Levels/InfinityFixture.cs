using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

/// <summary>The real "Infinity" scene in a fresh headless host; <see cref="StartRun"/> starts a run as the start control does.</summary>
internal sealed class InfinityFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public double RunStart;

    public InfinityFixture(Action<PreferenceStore>? seed = null, int randomSeed = 1)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Seed = randomSeed, RegisterScenes = GameScenes.Register });
        seed?.Invoke(Host.Prefs);
        Host.LoadScene(InfinityScene.Name);
        Host.Step();
    }

    public kt_GameManager Manager => Host.Engine.Scenes.FindComponent<kt_GameManager>()!;
    public kt_ObstaclesManager Spawner => Host.Engine.Scenes.FindComponent<kt_ObstaclesManager>(includeInactive: true)!;
    public SceneObject Find(string name) => Host.Engine.Scenes.Find(name, includeInactive: true) ?? throw new InvalidOperationException("no object " + name);
    public double SinceStart => Host.Clock.TimeD - RunStart;

    public void StartRun()
    {
        RunStart = Host.Clock.TimeD;
        Manager.StartGame();
    }

    /// <summary>Steps until <paramref name="seconds"/> of scaled time have passed since the run started.</summary>
    public void StepTo(double seconds)
    {
        while (SinceStart < seconds) Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
