using System.Numerics;
using Kelvari;
using Marrowick;
using Quadrun.Game.Content;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.MenuUiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// Level 1's own content in the game scene: its timeline and percentage counter on the ambience
/// object, the two wall sets, the kick flash, the white overlays, the progress bar, the in-run star
/// counter, the saver, the achievements and their toast, and the completion panel with its stars.
/// </summary>
public static class Level1Content
{
    /// <summary>Beat of level 1's kick pulses, in seconds.</summary>
    public const float Beat = 0.46f;

    /// <summary>Level 1's music, made from its timeline: a kick on every pulse, the beat kept between them.</summary>
    public static AudioClip Music() => _music ??= GameSounds.FromBank(bank => bank.TimelineMusic(
        TimelineSteps.TimesOf(ColorAmbienceLevel1.Table["Main"], TimelineActionKind.Pulse), 100f, 1));

    private static AudioClip? _music;

    public static void Add(GameSceneContext ctx)
    {
        var scene = ctx.Scene;
        var sounds = ctx.Sounds;
        // The level plays its own track, on the timeline's beat.
        if (sounds is not null) ctx.Options.Musics ??= new[] { Music() };
        var ambience = ctx.ambienceColor ?? new SceneObject("AmbienceColor");
        if (ctx.ambienceColor is null) { ambience.SetActive(false); ctx.ambienceColor = ambience; }

        // Level objects that carry the saver and the achievements.
        var saveObj = new SceneObject("Save");
        var saver = saveObj.AddComponent<Saver>();
        // The completion panel stays on screen: the saver stores and unlocks, and does not leave the level.
        saver.LevelManagerName = "";
        saver.LevelAmount = MenuScene.LevelCount;
        var logrosObj = new SceneObject("ScriptLogros");
        logrosObj.AddComponent<PlayGamesLogros>();
        AchievementToast.Create();

        var (wallsA, wallsB) = Walls(ctx);

        // The level's interface lies over the HUD.
        var canvas = Canvas("LevelCanvas", sortOrder: 20);
        var root = canvas.Transform;

        var kick = FullNode("KickWhite", root);
        var kickImage = Image(kick, "vignette", new Color(0.75f, 0.95f, 1f, 0f));
        var kickAnim = kick.AddComponent<Animator>();
        kickAnim.Controller = new AnimatorController("Kick")
            .State("Kick", new AnimationClip("kick", 0.3f, (_, t) => kickImage.Color = kickImage.Color.WithAlpha(0.55f * (1f - t / 0.3f))));
        kick.SetActive(false);

        var progress = ProgressBar(root, ambience, out var counter);
        var soundProgress = new SceneObject("SoundProgressBar");
        var click = soundProgress.AddComponent<AudioSource>();
        click.Clip = sounds?.Passed;
        click.PlayOnAwake = true;
        soundProgress.SetActive(false);

        var stars = InRunStars(root, ctx, saveObj);

        var white = FullNode("White", root);
        var whiteImage = Image(white, "white", new Color(1f, 1f, 1f, 0f));
        var whiteAnim = white.AddComponent<Animator>();
        whiteAnim.Controller = new AnimatorController("White")
            .State("Flash", new AnimationClip("flash", 3.6f, (_, t) =>
                whiteImage.Color = whiteImage.Color.WithAlpha(t < 1.6f ? t / 1.6f : MathF.Max(0f, 1f - (t - 1.6f) / 0.8f))));
        white.SetActive(false);
        var white2 = FullNode("White2", root);
        Image(white2, "white", new Color(1f, 1f, 1f, 0.5f));
        white2.SetActive(false);

        var soundWin = new SceneObject("SoundWin");
        var win = soundWin.AddComponent<AudioSource>();
        win.Clip = sounds?.Win;
        win.PlayOnAwake = true;
        soundWin.SetActive(false);

        var panel = CompletionPanel(scene, root);

        var timeline = new ColorAmbienceLevel1
        {
            Light = ctx.Light,
            GManager = ctx.Obstacles?.Owner,
            White = white,
            KickWhite = kick,
            KickWhite2 = null,
            Save = saveObj,
            Player = ctx.Player,
            White2 = white2,
            ScriptLogros = logrosObj,
            CamaraOBJ = ctx.Camera?.Owner,
            Muro11 = wallsA[0], Muro12 = wallsA[1], Muro13 = wallsA[2], Muro14 = wallsA[3],
            Muro21 = wallsB[0], Muro22 = wallsB[1], Muro23 = wallsB[2], Muro24 = wallsB[3],
            SoundWin = soundWin,
            ScorePanel = panel.Panel,
            Texto = panel.Text,
            Star1 = panel.Empty[0], Star2 = panel.Empty[1], Star3 = panel.Empty[2],
            Star11 = panel.Filled[0], Star22 = panel.Filled[1], Star33 = panel.Filled[2],
            ButtonHome = panel.Home,
            ButtonNext = panel.Next,
            ProgressBar = progress,
            SoundProgressBar = soundProgress,
            ScorePickUp = ctx.GameModeScore.Length > 0 ? ctx.GameModeScore[0] : null,
            MusicaLevel = ctx.MusicSource ?? ctx.GameManagerObject?.GetComponent<AudioSource>(),
        };
        ambience.AddComponent(timeline);
        ambience.AddComponent(counter);
        _ = stars;
    }

    private static (SceneObject[] First, SceneObject[] Second) Walls(GameSceneContext ctx)
    {
        float hw = TunnelLayout.HalfWidth;
        var parent = ctx.TunnelRoot is { } tunnel ? new SceneObject("LevelWalls", tunnel.Transform) : new SceneObject("LevelWalls");
        var glowA = new Material("Muro1", "Unlit");
        glowA.SetColor(ShaderProperty.Color, new Color(0.2f, 0.9f, 1f, 1f));
        var glowB = new Material("Muro2", "Unlit");
        glowB.SetColor(ShaderProperty.Color, new Color(1f, 0.25f, 0.8f, 1f));
        // Four rails along the tunnel's edges, then four wider bands for the second half of the level.
        var corners = new[] { new Vector2(-hw, 0f), new Vector2(hw, 0f), new Vector2(hw, TunnelLayout.Height), new Vector2(-hw, TunnelLayout.Height) };
        var first = new SceneObject[4];
        var second = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            first[i] = Rail("Muro1" + (i + 1), parent.Transform, corners[i], new Vector3(0.12f, 0.12f, Length), glowA);
            second[i] = Rail("Muro2" + (i + 1), parent.Transform, corners[i], new Vector3(0.4f, 0.4f, Length), glowB);
            second[i].SetActive(false);
        }
        return (first, second);
    }

    private const float Length = TunnelLayout.TunnelEndZ - TunnelLayout.TunnelStartZ;

    private static SceneObject Rail(string name, Transform parent, Vector2 at, Vector3 size, Material mat)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at.X, at.Y, (TunnelLayout.TunnelStartZ + TunnelLayout.TunnelEndZ) / 2f);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = mat;
        return o;
    }

    private static SceneObject ProgressBar(Transform root, SceneObject ambience, out ScorePorcentaje counter)
    {
        counter = new ScorePorcentaje
        {
            Key = LevelProgressTable.For(1).PercentKey!,
            // 100 points span the run up to the completion writes.
            Tiempo = (float)(ColorAmbienceLevel1.CompletionTime / 100.0),
        };
        var bar = Node("ProgressBar", root, 0.5f, 0f, 900, 70, 0, 26);
        var back = Node("Track", bar.Transform, 0.5f, 0.5f, 760, 18, -60, 0);
        Image(back, "rounded", Cyan.WithAlpha(0.2f));
        var fullObj = FullNode("FullScore", back.Transform);
        var fill = Image(fullObj, "rounded", Cyan);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var textObj = Node("Percent", bar.Transform, 1f, 0.5f, 130, 60, 0, 0);
        var text = Text(textObj, "0%", 40, Color.White, bold: true, align: TextAnchor.MiddleRight);
        var view = new PorgressBar { OBJScore = ambience, FullScore = fullObj, Texto = text };
        bar.AddComponent(view);
        bar.SetActive(false);
        return bar;
    }

    private static PuntosNivel InRunStars(Transform root, GameSceneContext ctx, SceneObject saveObj)
    {
        var row = Node("InRunStars", root, 1f, 1f, 220, 70, -40, -40);
        var stars = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            Image("Slot" + (i + 1), row.Transform, "star_empty", Dim.WithAlpha(0.6f), 0f, 0.5f, 60, 60, 10 + i * 70, 0);
            var s = Node("Star" + (i + 1), row.Transform, 0f, 0.5f, 60, 60, 10 + i * 70, 0);
            Image(s, "star", Gold);
            s.SetActive(false);
            stars[i] = s;
        }
        var counter = row.AddComponent<PuntosNivel>();
        counter.Star1 = stars[0];
        counter.Star2 = stars[1];
        counter.Star3 = stars[2];
        counter.puntajeJuego = ctx.Hud?.ScoreText?.Owner;
        counter.Save = saveObj;
        counter.PrefsPuntaje = LevelProgressTable.For(1).StarKey;
        return counter;
    }

    private sealed record CompletionUi(SceneObject Panel, SceneObject Text, SceneObject[] Empty, SceneObject[] Filled, SceneObject Home, SceneObject Next);

    private static CompletionUi CompletionPanel(Scene scene, Transform root)
    {
        var panel = FullNode("ScorePanel", root);
        Image(panel, "white", new Color(0.01f, 0.015f, 0.04f, 0.92f), raycast: true);
        var card = Node("Card", panel.Transform, 0.5f, 0.5f, 1100, 760);
        Image(card, "white", Panel, raycast: true);
        Outline(card, Cyan, 5f);

        var texto = Node("Texto", card.Transform, 0.5f, 0.83f, 1000, 200);
        LocalizationSetup.AttachId(Text(texto, "LEVEL 1\n<size=96><b>COMPLETE</b></size>", 56, Cyan), "LEVEL_1_COMPLETE");
        texto.SetActive(false);

        var empty = new SceneObject[3];
        var filled = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            float dx = (i - 1) * 220f, dy = i == 1 ? -10f : -40f, size = i == 1 ? 200f : 170f;
            empty[i] = Node("Star" + (i + 1), card.Transform, 0.5f, 0.5f, size, size, dx, dy);
            Image(empty[i], "star_empty", Dim.WithAlpha(0.8f));
            empty[i].SetActive(false);
            filled[i] = Node("Star" + (i + 1) + (i + 1), card.Transform, 0.5f, 0.5f, size, size, dx, dy);
            Image(filled[i], "star", Gold);
            filled[i].SetActive(false);
        }

        var dark = FullNode("DarkFade", root);
        var darkImage = Image(dark, "white", new Color(0f, 0f, 0f, 0f), raycast: true);
        var darkAnim = dark.AddComponent<Animator>();
        darkAnim.Controller = new AnimatorController("DarkFade")
            .State("Fade", new AnimationClip("fade", 1f, (_, t) => darkImage.Color = darkImage.Color.WithAlpha(MathUtil.Clamp01(t))));
        dark.SetActive(false);

        var flow = panel.AddComponent<LevelCompleteScript>();
        flow.DarkFade = dark;
        // The next level when its scene exists; until then the button leads back to the menu.
        flow.Nivel = scene.Engine.Scenes.Exists("Level2") ? "Level2" : MenuScene.Name;
        var (home, homeCaption) = Button("ButtonHome", card.Transform, "MENU", Magenta, 0.5f, 0.14f, 380, 130, flow.IrAlMenu, dx: -220, fontSize: 56);
        var (next, nextCaption) = Button("ButtonNext", card.Transform, "NEXT", Green, 0.5f, 0.14f, 380, 130, flow.IrAlSigueinteNivel, dx: 220, fontSize: 56);
        LocalizationSetup.AttachId(homeCaption, "MENU");
        LocalizationSetup.AttachId(nextCaption, "NEXT");
        home.Owner.SetActive(false);
        next.Owner.SetActive(false);
        panel.SetActive(false);
        return new CompletionUi(panel, texto, empty, filled, home.Owner, next.Owner);
    }
}
