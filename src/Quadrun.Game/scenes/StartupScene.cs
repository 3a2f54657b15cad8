using Marrowick;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.MenuUiKit;

namespace Quadrun.Game.Scenes;

/// <summary>The start-up scene: the game's title for 8 s, then the main menu.</summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Build(Scene scene)
    {
        ComfortSettings.Apply(scene.Engine);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>().BackgroundColor = Night;

        var canvas = Canvas("TitleCanvas");
        var root = canvas.Transform;
        Image(FullNode("Backdrop", root), "white", Night);
        Image("Glow", root, "gradient", Cyan.WithAlpha(0.2f), 0.5f, 1f, 1920, 700);
        var frame = Node("Frame", root, 0.5f, 0.52f, 1300, 520);
        Image(frame, "frame", Magenta.WithAlpha(0.8f));
        var title = Text("Title", root, "QUADRUN", 220, Cyan, 0.5f, 0.55f, 1600, 280, bold: true);
        title.SetAlpha(0f);
        title.CrossFadeAlpha(1f, 1.5f, false);
        LocalizationSetup.AttachId(title, "GAME_TITLE");
        LocalizationSetup.AttachId(Text("Tagline", root, "RUN THE SQUARE TUNNEL", 48, Magenta, 0.5f, 0.4f, 1200, 80), "SUBTITLE");
        LocalizationSetup.AttachId(Text("Loading", root, "loading...", 32, Dim, 0.5f, 0.08f, 600, 50), "LOADING_HINT");
        Image(FullNode("Vignette", root), "vignette", new Color(1, 1, 1, 0.85f));

        var loader = new SceneObject("Loader");
        loader.AddComponent<loadMenu>();
        LocalizationSetup.EnsureSceneTranslatable(canvas);
    }
}
