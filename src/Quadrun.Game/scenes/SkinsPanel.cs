using Marrowick;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The menu's skins panel: eight cells with a preview of each skin (body colour, glowing pattern,
/// rim), its name, and for a locked skin a lock with the level that opens it. A cell's button both
/// highlights its skin and chooses it; the highlight follows at once, the body wears the skin from
/// the next run.
/// </summary>
public static class SkinsPanel
{
    public const int Columns = 4;

    public sealed record Parts(SceneObject Panel, SkinSelector Selector, RecordarSkin Highlight, UiButton[] Buttons);

    /// <summary>Builds the panel (inactive) as an overlay under <paramref name="root"/>.</summary>
    public static Parts Build(Transform root)
    {
        var ui = FullNode("SkinsUI", root);
        Image(ui, "white", new Color(0, 0, 0, 0.72f), raycast: true);
        var card = Node("Card", ui.Transform, 0.5f, 0.5f, 1640, 900);
        Image(card, "white", UiKit.Panel, raycast: true);
        Outline(card, Magenta, 5f);
        LocalizationSetup.AttachId(Text("Heading", card.Transform, "SKINS", 72, Magenta, 0.5f, 0.95f, 1200, 96, bold: true), "SKINS");
        LocalizationSetup.AttachId(Text("Note", card.Transform, "Your pick is worn from the next run.", 32, Dim, 0.5f, 0.06f, 1300, 50), "SKINS_NOTE");

        var selector = new SkinSelector();
        var highlight = new RecordarSkin();
        var buttons = new UiButton[SkinCatalogue.All.Length];
        var lines = new SceneObject[buttons.Length];
        // Two rows between the heading and the note (centres 170 above and below y = 429 of the card).
        const float cellW = 340, cellH = 300, gapX = 40, rowOffset = 170, rowsCentre = 429 - 450;
        for (int i = 0; i < SkinCatalogue.All.Length; i++)
        {
            var skin = SkinCatalogue.All[i];
            int col = i % Columns, row = i / Columns;
            float dx = (col - (Columns - 1) / 2f) * (cellW + gapX);
            float dy = rowsCentre + (row == 0 ? rowOffset : -rowOffset);
            var (button, line) = Cell(card.Transform, skin, cellW, cellH, dx, dy, selector, highlight);
            buttons[i] = button;
            lines[i] = line;
        }

        selector.Skin4 = buttons[3].Owner;
        selector.Skin5 = buttons[4].Owner;
        selector.Skin6 = buttons[5].Owner;
        selector.Skin7 = buttons[6].Owner;
        selector.Skin8 = buttons[7].Owner;
        (highlight.Skin1Line, highlight.Skin2Line, highlight.Skin3Line, highlight.Skin4Line) = (lines[0], lines[1], lines[2], lines[3]);
        (highlight.Skin5Line, highlight.Skin6Line, highlight.Skin7Line, highlight.Skin8Line) = (lines[4], lines[5], lines[6], lines[7]);
        // On an object of their own that is active from the scene's start: the unlocks are read then,
        // and the highlight follows the stored choice while the panel is closed too.
        var keeper = new SceneObject("SkinsManager");
        keeper.AddComponent(selector);
        keeper.AddComponent(highlight);

        IconButton("Close", card.Transform, "close", Magenta, 1f, 1f, 100, () => ui.SetActive(false), dx: -30, dy: -30).Owner.Tag = BackTag;
        ui.SetActive(false);
        return new Parts(ui, selector, highlight, buttons);
    }

    private static (UiButton Button, SceneObject Line) Cell(Transform parent, SkinCatalogue.Skin skin, float w, float h, float dx, float dy,
        SkinSelector selector, RecordarSkin highlight)
    {
        var o = Node("Skin" + skin.Number, parent, 0.5f, 0.5f, w, h, dx, dy);
        var bg = Image(o, "white", new Color(0.05f, 0.07f, 0.14f, 0.95f), raycast: true);
        var cut = o.AddComponent<Kelvari.kt_CornerCut>();
        cut.cornerSize = new System.Numerics.Vector2(34f, 34f);
        cut.cutLR = true;
        var b = o.AddComponent<UiButton>();
        b.TargetGraphic = bg;
        b.HighlightedTint = new Color(1.3f, 1.3f, 1.3f, 1f);
        b.DisabledTint = new Color(0.55f, 0.55f, 0.65f, 0.9f);

        // The highlight: a bright frame just outside the cell.
        var line = Node("Line", o.Transform, 0.5f, 0.5f, w + 22, h + 22, 0, 0);
        Outline(line, Gold, 7f);
        line.SetActive(false);

        // Preview: the body colour, its pattern in the emission colour, the rim as a frame.
        // Anchored at the cell's top edge: the preview from 24 below it, the name above the bottom edge.
        var preview = Node("Preview", o.Transform, 0.5f, 1f, 150, 150, 0, -24);
        Image(preview, "white", skin.Body);
        var pattern = FullNode("Pattern", preview.Transform);
        Image(pattern, skin.Pattern, skin.Emission);
        Outline(preview, skin.Rim, 8f);

        Text("Name", o.Transform, skin.Name, 42, Color.White, 0.5f, 0f, w, 56, bold: true, dy: 64);

        if (skin.UnlockKey is not null)
        {
            var locked = FullNode("Locked", o.Transform);
            Image(locked, "white", new Color(0.01f, 0.01f, 0.04f, 0.62f));
            var lockCut = locked.AddComponent<Kelvari.kt_CornerCut>();
            lockCut.cornerSize = cut.cornerSize;
            lockCut.cutLR = true;
            Image("LockIcon", locked.Transform, "lock", Gold, 0.5f, 1f, 120, 120, 0, -39);
            var hint = Text("Unlock", locked.Transform, skin.UnlockText ?? "", 28, Gold, 0.5f, 0f, w - 20, 44, dy: 16);
            if (skin.UnlockTextKey is not null) LocalizationSetup.AttachId(hint, skin.UnlockTextKey);
            var view = o.AddComponent<SkinLockView>();
            view.Button = b;
            view.Lock = locked;
            b.Interactable = false;
        }

        Action wear = skin.Number switch
        {
            1 => selector.SelectSkin01,
            2 => selector.SelectSkin02,
            3 => selector.SelectSkin03,
            4 => selector.SelectSkin04,
            5 => selector.SelectSkin05,
            6 => selector.SelectSkin06,
            7 => selector.SelectSkin07,
            _ => selector.SelectSkin08,
        };
        Action mark = skin.Number switch
        {
            1 => highlight.SeleccionSkin1,
            2 => highlight.SeleccionSkin2,
            3 => highlight.SeleccionSkin3,
            4 => highlight.SeleccionSkin4,
            5 => highlight.SeleccionSkin5,
            6 => highlight.SeleccionSkin6,
            7 => highlight.SeleccionSkin7,
            _ => highlight.SeleccionSkin8,
        };
        b.OnClick.AddListener(wear);
        b.OnClick.AddListener(mark);
        return (b, line);
    }
}

/// <summary>Shows a skin cell's lock while its button is not usable.</summary>
public class SkinLockView : Component
{
    public UiButton? Button;
    public SceneObject? Lock;

    protected override void OnUpdate()
    {
        if (Button == null || Lock == null) return;
        bool locked = !Button.Interactable;
        if (Lock.ActiveSelf != locked) Lock.SetActive(locked);
    }
}
