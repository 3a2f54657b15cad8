using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Progress;

/// <summary>
/// One player's data folder, launched again and again as the game would be: each launch is a fresh
/// game on the same folder, so what was saved shows up at the next start. The folder goes at dispose.
/// </summary>
public abstract class SavedGames : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quadrun-saved-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected string Folder => _folder;

    /// <summary>A fresh game on the folder, with <paramref name="seed"/> written to its store first, in <paramref name="scene"/>.</summary>
    protected HeadlessHost Launch(string scene = MenuScene.Name, Action<PreferenceStore>? seed = null)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = _folder, RegisterScenes = GameScenes.Register });
        seed?.Invoke(host.Prefs);
        Assert.True(host.LoadScene(scene));
        host.Step();
        return host;
    }

    protected static SceneObject Find(HeadlessHost h, string name) => h.Engine.Scenes.Find(name, includeInactive: true)!;

    /// <summary>From the menu: OPTIONS, then MORE, as a player's clicks would.</summary>
    protected static void OpenSettings(HeadlessHost host)
    {
        var menu = host.Engine.Scenes.FindComponent<kt_MenuManager>()!;
        menu.CurrentMenu = (int)MenuStates.OPTIONS;
        menu.LoadOption();
        host.Step(2);
        Assert.True(host.Click(Find(host, "MoreSettings").GetComponent<UiButton>()!));
        host.Step();
    }
}
