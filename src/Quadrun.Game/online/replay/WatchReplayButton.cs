using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// A WATCH REPLAY control: shown only while its scene's best run can be watched (a viewer is there and
/// the kept run is one this build plays), and it plays that run when pressed. It looks again when it is
/// shown and whenever a best run has been written since.
/// </summary>
public class WatchReplayButton : Component
{
    /// <summary>The scene whose best run it plays; empty reads the level from <see cref="Level"/>.</summary>
    public string Scene = "";

    /// <summary>A level list's button: the level comes from its label, set after the button is made.</summary>
    public LevelButton? Level;

    /// <summary>The control shown or hidden; its press is <see cref="Watch"/>.</summary>
    public SceneObject? Control;

    private int _seen = -1;

    protected override void OnEnable() => Refresh();

    protected override void OnStart() => Refresh();

    protected override void OnUpdate()
    {
        if (ReplayViewing.For(Engine).BestRunsWritten != _seen) Refresh();
    }

    /// <summary>The scene whose replay this control offers.</summary>
    public string TargetScene =>
        Scene.Length > 0 ? Scene
        : Level?.LevelText is { } label && int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= LevelCatalogue.Count
            ? LevelCatalogue.SceneName(n) : "";

    public void Refresh()
    {
        _seen = ReplayViewing.For(Engine).BestRunsWritten;
        string scene = TargetScene;
        Control?.SetActive(scene.Length > 0 && ReplayViewing.CanWatch(Engine, scene));
    }

    public void Watch()
    {
        string scene = TargetScene;
        if (scene.Length > 0) ReplayViewing.Watch(Engine, scene);
    }
}
