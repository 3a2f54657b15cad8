/*
 * Builds the title screen from code: a camera, a canvas with the title art, a notice card, and a
 * separate loader object with the menu music. Build makes the visible pieces with UiKit's static
 * helpers, parented under the canvas root, and FlashNoticePanel hangs its card from that same
 * root. Fixed texts get a bundle id as they are made, and the finished canvas goes to the
 * translation set-up last.
 */
using Marrowick;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>The start-up scene: the game's title for 8 s, then the main menu.</summary>
public static class StartupScene
{
    public const string Name = "Startup";

    /// <summary>
    /// The scene is used only for its engine; the objects made here are never added to it
    /// explicitly.
    /// </summary>
    public static void Build(Scene scene)
    {
        ComfortSettings.Apply(scene.Engine);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>().BackgroundColor = Night;

        var canvas = Canvas("TitleCanvas");
        var root = canvas.Transform;
        Image(FullNode("Backdrop", root), "white", Night);
        Image(TopBand("Glow", root, 700), "gradient", Cyan.WithAlpha(0.2f));
        var frame = Node("Frame", root, 0.5f, 0.52f, 1300, 520);
        Image(frame, "frame", Magenta.WithAlpha(0.8f));
        var title = Text("Title", root, "QUADRUN", 220, Cyan, 0.5f, 0.55f, 1600, 280, bold: true);
        // Starts invisible so that the 1.5 s fade has something to show; from full alpha the title
        // would simply be there.
        title.SetAlpha(0f);
        title.CrossFadeAlpha(1f, 1.5f, false);
        LocalizationSetup.AttachId(title, "GAME_TITLE");
        LocalizationSetup.AttachId(Text("Tagline", root, "RUN THE SQUARE TUNNEL", 48, Magenta, 0.5f, 0.4f, 1200, 80), "SUBTITLE");
        LocalizationSetup.AttachId(Text("Loading", root, "loading...", 32, Dim, 0.5f, 0.08f, 600, 50), "LOADING_HINT");
        Image(FullNode("Vignette", root), "vignette", new Color(1, 1, 1, 0.85f));
        FlashNoticePanel(root);

        var loader = new SceneObject("Loader");
        loader.AddComponent<loadMenu>();
        // While the title shows, the game makes what every level's first load would otherwise build.
        GameAheadMaker.Create();
        MenuMusic.Create(fromStart: true);
        LocalizationSetup.EnsureSceneTranslatable(canvas);
    }

    /// <summary>
    /// The first start's notice about flashing pictures, with the "fewer flashes" switch, above the
    /// title's frame. (A node's pivot is its anchor: offsets run from the parent's matching corner.)
    /// </summary>
    private static void FlashNoticePanel(Transform root)
    {
        var card = Node("FlashNotice", root, 0.5f, 1f, 1560, 210, 0, -28);
        Image(card, "white", Panel, raycast: true);
        Outline(card, Gold, 4f);
        var heading = Text("Heading", card.Transform, "A WORD ON FLASHES", 40, Gold, 0f, 1f, 1000, 56, bold: true, dx: 40, dy: -16);
        heading.Alignment = TextAnchor.MiddleLeft;
        LocalizationSetup.AttachId(heading, "FLASH_NOTICE_TITLE");
        // The text starts 74 down, just under the heading (16 + 56 = 72), and ends at 198 of the
        // card's 210. Across, it spans 40 to 1100; the switch's name starts at 1560 - 40 - 380 =
        // 1140, so longer wording must fit this box.
        var body = Text("Body", card.Transform, "This game uses flashing lights, camera shake and glitch effects. If they trouble you, turn on Fewer flashes: every flash, shake and glow gets softer and the glitch is left out. It is in the options at any time.", 28, Color.White, 0f, 1f, 1060, 124, dx: 40, dy: -74);
        body.Wrap = true;
        body.Alignment = TextAnchor.UpperLeft;
        LocalizationSetup.AttachId(body, "FLASH_NOTICE");
        var name = Text("SwitchName", card.Transform, "FEWER FLASHES", 32, Dim, 1f, 1f, 380, 56, dx: -40, dy: -22);
        LocalizationSetup.AttachId(name, "FEWER_FLASHES");
        // Centred under its name: 60 + 340 / 2 and 40 + 380 / 2 both give 230 from the right edge.
        MenuScene.ComfortSwitch("FlashesSwitch", card.Transform, 1f, 0f, 340, 100, dx: -60, dy: 30);
        card.AddComponent<FlashNotice>().Panel = card;
    }
}
