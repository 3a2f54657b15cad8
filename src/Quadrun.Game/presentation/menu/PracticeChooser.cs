using System.Globalization;
using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The level list's practice switch and checkpoint chooser. With practice on, a level button opens
/// the chooser instead of the level: one button per checkpoint of that level (its start and its
/// section changes), and the one pressed starts the level as practice from there.
/// </summary>
public class PracticeChooser : Component
{
    /// <summary>Whether a level button opens the chooser.</summary>
    public bool Armed;

    /// <summary>The switch's caption; it is given the key of "PRACTICE: ON" or "PRACTICE: OFF" and a <see cref="KeyedCaption"/> shows its text.</summary>
    public Label? SwitchCaption;

    /// <summary>The chooser panel, hidden until a level is picked.</summary>
    public SceneObject? Panel;

    public Label? Heading;

    /// <summary>One button per checkpoint a level may have, with its caption; unused ones are hidden.</summary>
    public UiButton[] Checkpoints = Array.Empty<UiButton>();
    public Label[] CheckpointCaptions = Array.Empty<Label>();

    private int _level;

    protected override void OnCreate()
    {
        for (int i = 0; i < Checkpoints.Length; i++)
        {
            int index = i;
            Checkpoints[i].OnClick.AddListener(() => Choose(index));
        }
        ShowSwitch();
    }

    public void Toggle()
    {
        Armed = !Armed;
        ShowSwitch();
    }

    /// <summary>What a level button does with practice on: opens the chooser for that level's scene. False when practice is off.</summary>
    public bool Open(string scene)
    {
        if (!Armed || Panel is null) return false;
        if (!scene.StartsWith("Level", StringComparison.Ordinal)
            || !int.TryParse(scene.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || level < 1 || level > LevelCatalogue.Count) return false;
        _level = level;
        var times = PracticeCheckpoints.For(level);
        for (int i = 0; i < Checkpoints.Length; i++)
        {
            bool used = i < times.Count;
            Checkpoints[i].Owner.SetActive(used);
            if (used && i < CheckpointCaptions.Length) CheckpointCaptions[i].Text = PracticeRun.Clock(times[i]);
        }
        if (Heading is not null) Heading.Text = LocalizationSetup.Text("PRACTICE_LEVEL_N", level.ToString(CultureInfo.InvariantCulture));
        Panel.SetActive(true);
        return true;
    }

    public void Close() => Panel?.SetActive(false);

    /// <summary>Starts the open level as practice from its checkpoint number <paramref name="index"/>.</summary>
    public void Choose(int index)
    {
        var times = PracticeCheckpoints.For(_level == 0 ? 1 : _level);
        if (_level == 0 || index < 0 || index >= times.Count) return;
        PracticeRun.For(Engine).Begin(_level, times[index]);
        Engine.Scenes.Load(LevelCatalogue.SceneName(_level));
    }

    private void ShowSwitch()
    {
        if (SwitchCaption is null) return;
        SwitchCaption.Text = Armed ? "PRACTICE_ON" : "PRACTICE_OFF";
        SwitchCaption.GetComponent<KeyedCaption>()?.Translate();
    }
}
