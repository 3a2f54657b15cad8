/*
 * Runs the game's registered scenes in a headless host for the menu tests, from seeding the
 * preferences to disposal. The constructor registers, seeds, loads and steps once, in that order,
 * so a test begins with a scene that has already had its first frame.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Progress;

/// <summary>The game's scenes in a fresh headless host, opened at <paramref name="scene"/>.</summary>
internal sealed class MenuFixture : IDisposable
{
    public readonly HeadlessHost Host;

    public MenuFixture(string scene = MenuScene.Name, Action<PreferenceStore>? seed = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            RegisterScenes = e =>
            {
                GameScenes.Register(e);
                // A stand-in for the first level while its scene is not registered.
                if (!e.Scenes.Exists("Level1")) e.Scenes.Register("Level1", _ => new SceneObject("LevelStandIn"));
            },
        });
        // Has to come before the load, since the menu reads its options and progress as it opens.
        seed?.Invoke(Host.Prefs);
        Host.LoadScene(scene);
        Host.Step();
    }

    public kt_MenuManager Menu => Host.Engine.Scenes.FindComponent<kt_MenuManager>()!;

    /// <summary>
    /// Finds hidden objects too, and throws with the name when there is none, so a misspelt name
    /// fails here and not later as a null.
    /// </summary>
    public SceneObject Find(string name) => Host.Engine.Scenes.Find(name, includeInactive: true)
        ?? throw new InvalidOperationException("no object " + name);

    public UiButton Button(string name) => Find(name).GetComponent<UiButton>()!;

    /// <summary>
    /// Needs both the tag and the component, and searches hidden objects as well. The list is built
    /// anew on each call and belongs to the scene active at that moment, so ask again after a load.
    /// </summary>
    public List<LevelButton> LevelButtons()
    {
        var list = new List<LevelButton>();
        foreach (var o in Host.Engine.Scenes.Active!.AllObjects(activeOnly: false))
            if (o.Tag == "LevelButton" && o.GetComponent<LevelButton>() is { } b) list.Add(b);
        return list;
    }

    public void Dispose() => Host.Dispose();
}
