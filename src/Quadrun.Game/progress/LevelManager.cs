using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The level list: one copy of the button template per entry, unlocked from the stored "Level" +
/// label keys, with stars from the stored best scores. On the first visit it seeds the unlock keys
/// from the scene's initial list.
/// </summary>
public class LevelManager : Component
{
    /// <summary>One entry of the list (authored data).</summary>
    public sealed class Level
    {
        public string LevelText = "";
        public int UnLocked;
        public bool IsInteractable;
    }

    public SceneObject? levelButton;
    public Transform? Spacer;
    public List<Level> LevelList = new();
    public int Star1Points = 500;
    public int Star2Points = 1000;
    public int Star3Points = 1500;

    /// <summary>The practice chooser: with practice on, a level button opens it instead of the level.</summary>
    public PracticeChooser? Practice;

    private bool _filled;

    protected override void OnEnable()
    {
        if (_filled) return;
        _filled = true;
        FillList();
    }

    public void FillList()
    {
        if (levelButton is null) return;
        foreach (var level in LevelList)
        {
            var copy = SceneObject.Instantiate(levelButton);
            var button = copy.GetComponent<LevelButton>();
            if (button is null) continue;
            if (button.LevelText is not null) button.LevelText.Text = level.LevelText;
            if (Prefs.GetInt("Level" + level.LevelText, 0) == 1)
            {
                level.UnLocked = 1;
                level.IsInteractable = true;
            }
            button.unlocked = level.UnLocked;
            var ui = copy.GetComponent<UiButton>();
            if (ui is not null)
            {
                ui.Interactable = level.IsInteractable;
                // Each copy gets a press handler of its own (a copy may share the template's listener list).
                ui.OnClick = new UiEvent();
                string scene = "Level" + level.LevelText;
                ui.OnClick.AddListener(() => loadLevels(scene));
            }
            if (copy.GetComponent<WatchReplayButton>() is { Control: { } control } watch && control.GetComponent<UiButton>() is { } replay)
            {
                replay.OnClick = new UiEvent();
                replay.OnClick.AddListener(watch.Watch);
            }
            string scoreKey = "Level" + level.LevelText + "_score";
            if (Prefs.GetInt(scoreKey, 0) >= Star1Points) button.Star1?.SetActive(true);
            if (Prefs.GetInt(scoreKey, 0) >= Star2Points) button.Star2?.SetActive(true);
            if (Prefs.GetInt(scoreKey, 0) >= Star3Points) button.Star3?.SetActive(true);
            if (Spacer is not null) copy.Transform.SetParent(Spacer, keepWorld: false);
        }
        SaveAll();
    }

    /// <summary>On the first visit, stores each level button's initial unlock state.</summary>
    public void SaveAll()
    {
        if (Prefs.HasKey("Level1")) return;
        var scene = Engine.Scenes.Active;
        if (scene is null) return;
        foreach (var o in scene.AllObjects(activeOnly: false))
        {
            if (o.Tag != "LevelButton") continue;
            var button = o.GetComponent<LevelButton>();
            if (button?.LevelText is null) continue;
            Prefs.SetInt("Level" + button.LevelText.Text, button.unlocked);
        }
    }

    public void DeleteAll() => Prefs.DeleteAll();

    public void loadLevels(string name)
    {
        if (Practice is not null && Practice.Open(name)) return;
        Engine.Scenes.Load(name);
    }
}

/// <summary>One button of the level list: its label, unlock state and star icons.</summary>
public class LevelButton : Component
{
    public Label? LevelText;
    public int unlocked;
    public SceneObject? Star1, Star2, Star3;
}
