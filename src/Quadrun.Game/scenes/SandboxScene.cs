using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// A bare game scene: a game manager with every reference it needs, a floor to scroll, a player
/// body, a start button and the labels it writes. Used to run the game core on its own.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static void Build(Scene scene)
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.LocalPosition = new Vector3(0, 1.5f, -6f);
        cameraObj.AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.02f, 0.06f);

        var light = new SceneObject("Light");
        light.AddComponent<Light>();
        light.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        light.SetActive(false);

        var floorMat = new Material("Floor", "Grid") { MainTexture = "grid" };
        floorMat.SetColor(ShaderProperty.Color, new Color(0.1f, 0.6f, 1f));
        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(6, 0.1f, 60);
        floor.Transform.LocalPosition = new Vector3(0, -0.05f, 25);
        floor.AddComponent<MeshRenderer>().Material = floorMat;

        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var body = player.AddComponent<MeshRenderer>();
        body.Material = new Material("PlayerBody");
        player.SetActive(false);

        var ambience = new SceneObject("Ambience");
        ambience.AddComponent<ColorAmbienceLevel1>();
        ambience.SetActive(false);

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UiRect>().Fill();

        Label MakeLabel(string name, float y, int size)
        {
            var o = new SceneObject(name, canvasObj.Transform);
            o.AddComponent<UiRect>().At(0.5f, y, 1400, 140);
            var l = o.AddComponent<Label>();
            l.FontSize = size;
            return l;
        }

        var levelText = MakeLabel("LevelText", 0.7f, 96);
        var subLevelText = MakeLabel("SubLevelText", 0.6f, 56);
        var progresive = MakeLabel("ProgresiveScore", 0.9f, 72);

        SceneObject Panel(string name)
        {
            var o = new SceneObject(name, canvasObj.Transform);
            o.AddComponent<UiRect>().At(0.5f, 0.95f, 600, 120);
            o.AddComponent<Label>().Text = name;
            return o;
        }
        var scorePanels = new[] { Panel("ScorePickUp"), Panel("ScoreFree") };

        var pauseObj = new SceneObject("PausePanel", canvasObj.Transform);
        pauseObj.AddComponent<UiRect>().Fill();
        pauseObj.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.6f);
        var pauseAnim = pauseObj.AddComponent<Animator>();
        pauseAnim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        pauseAnim.Controller = new AnimatorController("Pause")
            .State("Hidden", new AnimationClip("hidden", 0.25f))
            .State("Shown", new AnimationClip("shown", 0.25f))
            .When(null, "Shown", "show", true)
            .When(null, "Hidden", "show", false);
        pauseObj.SetActive(false);

        var scorePObj = new SceneObject("ScorePop", canvasObj.Transform);
        scorePObj.AddComponent<UiRect>().At(0.5f, 0.8f, 400, 100);
        scorePObj.AddComponent<Label>();
        var scorePAnim = scorePObj.AddComponent<Animator>();
        scorePAnim.Controller = new AnimatorController("ScorePop").State("idle", new AnimationClip("idle", 0.1f)).State("point", new AnimationClip("point", 0.3f));

        var fillObj = new SceneObject("LevelFill", canvasObj.Transform);
        fillObj.AddComponent<UiRect>().At(0.5f, 0.05f, 800, 20);
        var fill = fillObj.AddComponent<UiImage>();
        fill.Type = ImageType.Filled;

        var shotObj = new SceneObject("ScreenShot", canvasObj.Transform);
        shotObj.AddComponent<UiRect>().At(0.85f, 0.2f, 320, 180);
        var shot = shotObj.AddComponent<UiImage>();
        shotObj.SetActive(false);

        SceneObject Button(string name, float x, float y, Action onClick)
        {
            var o = new SceneObject(name, canvasObj.Transform);
            o.AddComponent<UiRect>().At(x, y, 360, 120);
            o.AddComponent<UiImage>().Color = new Color(0.1f, 0.5f, 0.9f, 0.9f);
            o.AddComponent<UiButton>().OnClick.AddListener(onClick);
            var t = new SceneObject("Text", o.Transform);
            t.AddComponent<UiRect>().Fill();
            t.AddComponent<Label>().Text = name;
            return o;
        }

        // No palettes here: the style component is present but keeps the scene's own colours.
        new SceneObject("Style").AddComponent<kt_Stylish>().ApplyNewStyles = false;

        var managerObj = new SceneObject("GameManager");
        managerObj.AddComponent<kt_Ad>();
        var music = managerObj.AddComponent<AudioSource>();
        music.MixerGroup = "Music";
        music.Loop = true;
        var gm = new kt_GameManager();

        var start = Button("Start", 0.5f, 0.4f, () => gm.StartGame());
        start.Tag = "Submit";
        var slow1 = Button("Slow", 0.1f, 0.1f, () => gm.camaraLenta());
        var slow2 = Button("Slow2", 0.9f, 0.1f, () => gm.camaraLenta());

        var sfx = new SceneObject("Sfx").AddComponent<AudioSource>();
        var voice = new SceneObject("Voice").AddComponent<AudioSource>();
        voice.MixerGroup = "Voice";
        var mixer = scene.Engine.Audio.Mixer;

        gm.Levels = new List<kt_LevelInfo>
        {
            new() { Name = "LEVEL 1", Speed = 1, PointsNeeded = 10, ProgresiveNeeded = 100 },
            new() { Name = "LEVEL 2", SubName = "FASTER", Speed = 2, PointsNeeded = 25, ProgresiveNeeded = 300, ObstaclesLevel = 1, isNewLevel = true },
            new() { Name = "LEVEL 3", Speed = 3, PointsNeeded = int.MaxValue, ProgresiveNeeded = int.MaxValue, ObstaclesLevel = 2, isNewLevel = true },
        };
        gm.SfxSource = sfx;
        gm.VoiceSource = voice;
        gm.NormalSnap = new AudioMixerSnapshot("Normal", mixer);
        gm.PauseSnap = new AudioMixerSnapshot("Pause", mixer, -12f, 800f);
        gm.player = player.Transform;
        gm.LevelMats = new[] { floorMat };
        gm.LevelText = levelText;
        gm.SubLevelText = subLevelText;
        gm.ProgresiveScoreText = progresive;
        gm.ScreenShotImage = shot;
        gm.FilledScoreImg = fill;
        gm.GameModeScore = scorePanels;
        gm.ScorePAnim = scorePAnim;
        gm.PauseAnim = pauseAnim;
        gm.Boton = slow1;
        gm.Boton2 = slow2;
        gm.ambienceColor = ambience;
        gm.Light = light;
        managerObj.AddComponent(gm);
    }
}
