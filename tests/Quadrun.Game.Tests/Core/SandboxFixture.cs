/*
 * Sets up the sandbox scene in a headless host for the core tests and records four kinds of bus
 * message as short texts, in order of arrival. Tests act through Gm and Host and compare Messages;
 * disposing undoes the subscriptions and the host.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Core;

/// <summary>The bare game scene in a fresh headless host, with a recorder of bus messages.</summary>
internal sealed class SandboxFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Messages = new();

    public SandboxFixture(Action<PreferenceStore>? seedPrefs = null, string? dataFolder = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { DataFolder = dataFolder, RegisterScenes = e => e.Scenes.Register(SandboxScene.Name, SandboxScene.Build) });
        // Preferences go in before the scene loads, because the components read them while
        // starting up.
        seedPrefs?.Invoke(Host.Prefs);
        Host.LoadScene(SandboxScene.Name);
        kt_Event.Global.AddListener<kt_GlobalEvents.OnPause>(OnPause);
        kt_Event.Global.AddListener<kt_GlobalEvents.OnFailGame>(OnFail);
        kt_Event.Global.AddListener<kt_GlobalEvents.OnNewHighScore>(OnBest);
        kt_Event.Global.AddListener<kt_GlobalEvents.OnPoint>(OnPoint);
        // One frame runs after the listeners are attached, so messages sent in it are recorded
        // too; tests that want a clean list clear it first.
        Host.Step();
    }

    public kt_GameManager Gm => kt_GameManager.Instance!;

    private void OnPause(kt_GlobalEvents.OnPause m) => Messages.Add("pause:" + m.Pause);
    private void OnFail(kt_GlobalEvents.OnFailGame m) => Messages.Add("fail");
    private void OnBest(kt_GlobalEvents.OnNewHighScore m) => Messages.Add("best:" + m.OnFinish);
    private void OnPoint(kt_GlobalEvents.OnPoint m) => Messages.Add("point:" + m.Point);

    public void Dispose()
    {
        // The listeners come off while the host is still alive, since the global bus belongs to
        // the running game.
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnPause>(OnPause);
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnFailGame>(OnFail);
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnNewHighScore>(OnBest);
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnPoint>(OnPoint);
        Host.Dispose();
    }
}
