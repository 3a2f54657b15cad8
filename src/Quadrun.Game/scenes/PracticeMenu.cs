/*
 * Builds the practice controls under the level list and hands them to one PracticeChooser, which
 * the switch and close buttons call back into. Add creates the chooser first so those buttons can
 * bind to its methods, fills in its references as the controls appear, and attaches it to the menu
 * last. The panel starts hidden.
 */
using Marrowick;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>The level list's practice switch and its checkpoint chooser (see <see cref="PracticeChooser"/>).</summary>
internal static class PracticeMenu
{
    private const int Columns = 4;

    public static PracticeChooser Add(Transform levelsMenu)
    {
        var chooser = new PracticeChooser();
        var (_, toggleCaption) = Button("PracticeSwitch", levelsMenu, "PRACTICE: OFF", Gold, 1f, 0f, 400, 80, chooser.Toggle, dx: -230, dy: 60, fontSize: 32);
        toggleCaption.Owner.AddComponent(new KeyedCaption { Label = toggleCaption });
        chooser.SwitchCaption = toggleCaption;

        var panel = FullNode("PracticeChooser", levelsMenu);
        Image(panel, "white", Night.WithAlpha(0.96f), raycast: true);
        var card = Node("Card", panel.Transform, 0.5f, 0.5f, 1300, 820);
        Image(card, "white", Panel, raycast: true);
        Outline(card, Gold, 5f);
        chooser.Heading = Text("Heading", card.Transform, "PRACTICE", 72, Gold, 0.5f, 0.9f, 1200, 110, bold: true);
        LocalizationSetup.AttachId(Text("Hint", card.Transform, "START FROM", 36, Dim, 0.5f, 0.79f, 1200, 60), "PRACTICE_START_FROM");

        // The buttons are shared by all levels, so there are as many as the longest checkpoint
        // list needs: counts of 3, 5 and 4 give 5. Starting at 1 keeps at least one.
        int most = 1;
        for (int level = 1; level <= LevelCatalogue.Count; level++) most = Math.Max(most, PracticeCheckpoints.For(level).Count);
        var gridObj = Node("Checkpoints", card.Transform, 0.5f, 0.38f, 1180, 480);
        var grid = gridObj.AddComponent<UiGridLayout>();
        // Four columns take 4 × 260 + 3 × 30 = 1130 of the 1180 width; four rows take 478 of the
        // 480 height, so 16 buttons fit.
        grid.CellSize = new System.Numerics.Vector2(260, 100);
        grid.Spacing = new System.Numerics.Vector2(30, 26);
        grid.Columns = Columns;
        chooser.Checkpoints = new UiButton[most];
        chooser.CheckpointCaptions = new Label[most];
        for (int i = 0; i < most; i++)
        {
            var (b, caption) = Button("Checkpoint" + (i + 1), gridObj.Transform, "0:00", i == 0 ? Green : Cyan, 0.5f, 0.5f, 260, 100, () => { }, fontSize: 44);
            // Drops the empty placeholder action, leaving the button without a listener.
            b.OnClick.RemoveAllListeners();
            if (i == 0) b.FocusFirst = true;
            chooser.Checkpoints[i] = b;
            chooser.CheckpointCaptions[i] = caption;
        }
        IconButton("Close", card.Transform, "close", Magenta, 1f, 1f, 100, chooser.Close, dx: -30, dy: -30).Owner.Tag = BackTag;
        panel.SetActive(false);
        chooser.Panel = panel;
        levelsMenu.Owner.AddComponent(chooser);
        return chooser;
    }
}
