using System.Numerics;
using Kelvari;
using Marrowick;
using Quadrun.Game.Content;
using Quadrun.Runtime;

using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The overlay of a game scene: running score and level progress, infinity score, level
/// announcement, start and game-over panels, pause pages with the options, slow-motion buttons,
/// combo badge and the screen flashes; plus the palette component over the world's shared materials.
/// Neon on a dark tunnel, laid out on the 1920×1080 reference canvas. Fixed texts carry their bundle
/// keys (<see cref="HudTexts.Keys"/>); texts the HUD's code writes (scores, combo, option captions) do not.
/// </summary>
public static class HudBuilder
{

    public static void Build(GameSceneContext ctx)
    {
        var engine = ctx.Scene.Engine;
        // The overlay's flashes and the camera's bloom follow the player's comfort setting.
        ComfortSettings.Apply(engine);
        var mats = ctx.Materials ??= new WorldMaterials();
        // Every button the builders made clicks with the scene's click sound (none without sound).
        var click = ctx.Sounds?.Click;
        var pieces = ScenePieces.For(engine);
        if (!pieces.Kept)
        {
            BuildHud(ctx);
            if (click is not null) AddClickSound(ctx.HudCanvas!.Owner, click);
        }
        else
        {
            var piece = SharedPiece(engine, pieces, click);
            TakeParts(ctx, (GameSceneContext)piece.Parts!, piece, pieces.Copy(piece));
        }

        // What differs from scene to scene: the scene's name, and the world's materials the palettes paint.
        var stylish = ctx.Stylish!;
        stylish.WallHorizonatalMat = mats.Floor;
        stylish.WallVerticalMat = mats.Walls;
        stylish.ObstaclesMat = mats.Lethal;
        stylish.PlayerMat = mats.Player;
        stylish.ItemMat = mats.PickUp;
        ctx.ReplayButton!.Scene = ctx.Scene.Name;
        // A failed level attempt starts the level again from its beginning: the scene reloads.
        var reload = new SceneObject("ReLoadLevel");
        reload.AddComponent<ReLoadLevel>().Level = ctx.Scene.Name;
        reload.SetActive(false);
        ctx.Hud!.ReloadLevel = reload;
    }

    /// <summary>
    /// The overlay's piece for buttons that click with <paramref name="click"/> (none without sound). It holds
    /// nothing of a game (what differs per scene is set on each copy): every game shares it.
    /// </summary>
    public static ScenePieces.Piece SharedPiece(Engine engine, ScenePieces pieces, AudioClip? click)
    {
        var key = new ScenePieces.Key("HUD", BuiltOn: click);
        return pieces.Shared(key, engine, click, static click =>
        {
            // The notes keep the template's parts only, no scene or options of a game.
            var parts = new GameSceneContext(null!, null!);
            BuildHud(parts);
            if (click is not null) AddClickSound(parts.HudCanvas!.Owner, click);
            return (parts.HudCanvas!.Owner, parts);
        });
    }

    private static void AddClickSound(SceneObject hud, AudioClip click)
    {
        foreach (var marker in hud.GetComponentsInChildren<UiKit.ClicksWhenPressed>(includeInactive: true))
            marker.GetComponent<UiButton>()?.OnClick.AddListener(() => kt_GameManager.Instance?.SfxSource?.PlayOneShot(click));
    }

    /// <summary>The HUD fields of <paramref name="ctx"/> from the parts of the template (<paramref name="built"/>) as they are in its copy.</summary>
    private static void TakeParts(GameSceneContext ctx, GameSceneContext built, ScenePieces.Piece piece, SceneObject copy)
    {
        ctx.HudCanvas = piece.Of(built.HudCanvas!, copy);
        ctx.LevelText = piece.Of(built.LevelText!, copy);
        ctx.SubLevelText = piece.Of(built.SubLevelText!, copy);
        ctx.ProgresiveScoreText = piece.Of(built.ProgresiveScoreText!, copy);
        ctx.ScreenShotImage = piece.Of(built.ScreenShotImage!, copy);
        ctx.FilledScoreImg = piece.Of(built.FilledScoreImg!, copy);
        ctx.GameModeScore = new[] { piece.Of(built.GameModeScore[0], copy), piece.Of(built.GameModeScore[1], copy) };
        ctx.ScorePAnim = piece.Of(built.ScorePAnim!, copy);
        ctx.PauseAnim = piece.Of(built.PauseAnim!, copy);
        ctx.Boton = piece.Of(built.Boton!, copy);
        ctx.Boton2 = piece.Of(built.Boton2!, copy);
        ctx.StartButton = piece.Of(built.StartButton!, copy);
        ctx.PauseButton = piece.Of(built.PauseButton!, copy);
        ctx.Flash = piece.Of(built.Flash!, copy);
        ctx.WhiteMotion = piece.Of(built.WhiteMotion!, copy);
        ctx.Hud = piece.Of(built.Hud!, copy);
        ctx.Streak = piece.Of(built.Streak!, copy);
        ctx.Stylish = piece.Of(built.Stylish!, copy);
        ctx.ReplayButton = piece.Of(built.ReplayButton!, copy);
    }

    private static void BuildHud(GameSceneContext ctx)
    {
        var canvasObj = new SceneObject("HUD");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        canvasObj.AddComponent<UiRect>().Fill();
        ctx.HudCanvas = canvas;
        var root = canvasObj.Transform;

        // Flashes sit behind the rest of the overlay so texts stay readable through them.
        var flash = BuildFlash(root);
        var white = Image(root, "WhiteMotion", "white", new Color(1f, 1f, 1f, 1f), r => r.Fill());
        white.RaycastTarget = false;
        white.SetAlpha(0f);
        HudAnimations.Attach(white.Owner, HudAnimations.WhiteWash(), unscaled: true);
        ComfortDimmer.AddTo(white.Owner);

        var score = BuildScores(root);
        var (levelText, subLevelText) = BuildAnnouncement(root);
        var instruction = BuildInstruction(root);
        var (comboText, comboAnim) = BuildCombo(root);

        // Slow-motion buttons (usable at run start, spent on use, back at every fifth point).
        var slow1 = SlowButton(root, "SlowMotionLeft", 0f, 60);
        var slow2 = SlowButton(root, "SlowMotionRight", 1f, -60);

        // Pause control.
        var pauseButton = IconButton(root, "PauseButton", "pause", r => r.At(0f, 1f, 110, 110, 40, -40), () => kt_GameManager.Instance?.Pause());
        // Controls of the run itself stay out of the keys' reach: during play the keys steer (Escape pauses, C slows).
        pauseButton.GetComponent<UiButton>()!.Navigable = false;

        // Start panel.
        var (beginPanel, beginAnim, startButton, tapInit, flipHint) = BuildStartPanel(root);

        // Game-over panel (its replay button learns the scene's name in each copy).
        var over = BuildGameOver(root);

        var stampAnim = BuildHighScoreStamp(root);

        // Pause panel and its pages.
        var pause = BuildPause(root);

        // Components.
        var ui = canvasObj.AddComponent<kt_UIManager>();
        ui.ScoreText = score.Text;
        ui.LastScoreText = over.Last;
        ui.BestScoreText = over.Best;
        ui.GameOverScoreText = over.Score;
        ui.InstructionText = instruction;
        ui.FlipText = flipHint;
        ui.LevelGameOverText = over.Level;
        ui.QualityText = pause.QualityText;
        ui.AudioEnableText = pause.AudioText;
        ui.TapInitText = tapInit;
        ui.VolumeSlider = pause.Volume;
        ui.MenuAnim = over.Anim;
        ui.BeginAnim = beginAnim;
        ui.NewHighScoreAnim = stampAnim;
        ui.PointScoreAnim = score.PointAnim;
        ui.PMWindows = pause.Pages;
        ui.NewHighScoreBox = over.NewBestBox;
        ui.ScoreUI = score.ScoreUI;
        ui.PauseWindows = pause.Windows;
        over.PlayAgain.GetComponent<UiButton>()!.OnClick.AddListener(ui.PlayAgain);
        pause.QualityButton.OnClick.AddListener(ui.SetQuality);
        pause.AudioButton.OnClick.AddListener(ui.SetAudioEnable);
        pause.Volume.OnValueChanged.AddListener(ui.SetVolume);
        foreach (var (button, page) in pause.PageButtons)
        {
            var opens = button.Owner.AddComponent<PauseWindowButton>();
            opens.Menu = ui;
            opens.Window = page;
            button.OnClick.AddListener(opens.Open);
        }

        var streak = canvasObj.AddComponent<kt_StreakManager>();
        streak.ComboText = comboText;
        streak.Anim = comboAnim;

        var recharge = canvasObj.AddComponent<actSlowMotion>();
        recharge.Boton1 = slow1;
        recharge.Boton2 = slow2;
        recharge.Conteo = score.Text.Owner;
        recharge.ConteoLibre = score.Progresive.Owner;

        var stylish = canvasObj.AddComponent<kt_Stylish>();
        stylish.Palettes = Palettes.All();
        stylish.LevelText = levelText;
        stylish.FillImage = score.Fill;
        stylish.FillImageBack = score.FillBack;

        ctx.LevelText = levelText;
        ctx.SubLevelText = subLevelText;
        ctx.ProgresiveScoreText = score.Progresive;
        ctx.ScreenShotImage = over.ScreenShot;
        ctx.FilledScoreImg = score.Fill;
        ctx.GameModeScore = new[] { score.LevelPanel, score.FreePanel };
        ctx.ScorePAnim = score.ProgresiveAnim;
        ctx.PauseAnim = pause.Anim;
        ctx.Boton = slow1;
        ctx.Boton2 = slow2;
        ctx.StartButton = startButton;
        ctx.PauseButton = pauseButton;
        ctx.Flash = flash;
        ctx.WhiteMotion = white.Owner;
        ctx.Hud = ui;
        ctx.Streak = streak;
        ctx.Stylish = stylish;
        ctx.ReplayButton = over.Replay;
    }

    #region Panels

    private sealed record ScoreParts(SceneObject LevelPanel, SceneObject ScoreUI, UiImage Fill, UiImage FillBack, Label Text, Animator PointAnim,
        SceneObject FreePanel, Label Progresive, Animator ProgresiveAnim);

    /// <summary>Level mode: score and progress bar. Infinity mode: the progressive score.</summary>
    private static ScoreParts BuildScores(Transform root)
    {
        var levelPanel = Node(root, "ScoreLevelMode", r => r.At(0.5f, 1f, 900, 260, 0, -24));
        var scoreUI = Node(levelPanel.Transform, "ScoreUI", r => r.Fill());
        // The palette paints the backing in the fill's own colour; its group keeps it a faint track.
        var bar = Node(scoreUI.Transform, "LevelBar", r => r.At(0.5f, 0f, 620, 22, 0, 10));
        var fillBack = Image(bar.Transform, "LevelFillBack", "rounded", Cyan, r => r.Fill());
        fillBack.Owner.AddComponent<CanvasGroup>().Alpha = 0.22f;
        var fill = Image(bar.Transform, "LevelFill", "rounded", Cyan, r => r.Fill(3, 3, 3, 3));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var gradient = fill.Owner.AddComponent<kt_TextGradient>();
        gradient.GradientType = kt_TextGradient.Type.Horizontal;
        var scoreText = Text(levelPanel.Transform, "ScoreText", "0", 150, Color.White, r => r.At(0.5f, 1f, 600, 190));
        scoreText.Bold = true;
        var pointAnim = HudAnimations.Attach(scoreText.Owner, HudAnimations.Pulse("ScorePoint", "Point", 0.28f, 1.3f));

        var freePanel = Node(root, "ScoreInfinityMode", r => r.At(0.5f, 1f, 900, 200, 0, -24));
        var progresive = Text(freePanel.Transform, "ProgresiveScore", "000000", 120, Color.White, r => r.At(0.5f, 1f, 800, 160));
        progresive.Bold = true;
        var scorePAnim = HudAnimations.Attach(progresive.Owner, HudAnimations.Pulse("ProgresivePoint", "point", 0.22f, 1.18f));
        return new ScoreParts(levelPanel, scoreUI, fill, fillBack, scoreText, pointAnim, freePanel, progresive, scorePAnim);
    }

    /// <summary>The speed-level announcement: a name with a dark outline over a bright palette, a spaced-out second line.</summary>
    private static (Label Level, Label SubLevel) BuildAnnouncement(Transform root)
    {
        var levelText = Text(root, "LevelText", "", 132, Cyan, r => r.At(0.5f, 0.66f, 1500, 170));
        levelText.Bold = true;
        var levelOutline = levelText.Owner.AddComponent<kt_NiceOutLine>();
        levelOutline.effectColor = new Color(0f, 0f, 0.05f, 0.85f);
        levelOutline.effectDistance = new Vector2(4f, -4f);
        var subLevelText = Text(root, "SubLevelText", "", 58, Soft, r => r.At(0.5f, 0.66f, 1500, 90, 0, -120));
        subLevelText.Owner.AddComponent<kt_TextSpace>().spacing = 18f;
        return (levelText, subLevelText);
    }

    /// <summary>The play hint of a run's first seconds, on a light plate (the hint fades to black text).</summary>
    private static Label BuildInstruction(Transform root)
    {
        var plate = Image(root, "InstructionPlate", "rounded", new Color(0.85f, 0.97f, 1f, 0.82f), r => r.At(0.5f, 0f, 1240, 84, 0, 190));
        plate.RaycastTarget = false;
        var instruction = Text(root, "InstructionText", HudTexts.Instruction, 38, Color.White, r => r.At(0.5f, 0f, 1200, 84, 0, 190));
        instruction.Bold = true;
        LocalizationSetup.AttachId(instruction, HudTexts.Keys.Instruction);
        var follow = plate.Owner.AddComponent<HudAlphaFollow>();
        follow.Source = instruction;
        return instruction;
    }

    private static (Label Text, Animator Anim) BuildCombo(Transform root)
    {
        var combo = Node(root, "ComboBadge", r => r.At(1f, 0.62f, 420, 120, -60, 0));
        combo.AddComponent<CanvasGroup>().Alpha = 0f;
        Image(combo.Transform, "ComboEdge", "rounded", Magenta, r => r.Fill()).RaycastTarget = false;
        Image(combo.Transform, "ComboBack", "rounded", new Color(0.3f, 0.03f, 0.28f, 0.95f), r => r.Fill(4, 4, 4, 4)).RaycastTarget = false;
        var comboText = Text(combo.Transform, "ComboText", HudTexts.ComboPlaceholder, 64, Color.White, r => r.Fill());
        comboText.Bold = true;
        return (comboText, HudAnimations.Attach(combo, HudAnimations.Combo()));
    }

    private static Animator BuildHighScoreStamp(Transform root)
    {
        var stamp = Node(root, "NewHighScoreBadge", r => r.At(0.5f, 0.5f, 1100, 200, 0, 300));
        stamp.AddComponent<CanvasGroup>().Alpha = 0f;
        var stampText = Text(stamp.Transform, "Text", HudTexts.NewHighScore, 120, Gold, r => r.Fill());
        stampText.Bold = true;
        LocalizationSetup.AttachId(stampText, HudTexts.Keys.NewHighScore);
        var stampAnim = HudAnimations.Attach(stamp, HudAnimations.HighScoreStamp());
        stamp.SetActive(false);
        return stampAnim;
    }

    private static kt_Showwave BuildFlash(Transform root)
    {
        var image = Image(root, "Flash", "vignette", Color.Black, r => r.Fill());
        image.RaycastTarget = false;
        image.SetAlpha(0f);
        var anim = HudAnimations.Attach(image.Owner, HudAnimations.Flash(), unscaled: true);
        ComfortDimmer.AddTo(image.Owner);
        var wave = image.Owner.AddComponent<kt_Showwave>();
        wave.Vignette = new Sprite("vignette");
        wave.Full = new Sprite("white");
        wave.Anim = anim;
        wave.m_Image = image;
        return wave;
    }

    private static (SceneObject Panel, Animator Anim, SceneObject Start, Label TapInit, Label Flip) BuildStartPanel(Transform root)
    {
        var home = new Vector2(0, 0);
        var panel = Node(root, "StartPanel", r => r.At(0.5f, 0.5f, 1180, 820));
        panel.AddComponent<CanvasGroup>().Alpha = 0f;
        Card(panel.Transform, Cyan);
        var title = Text(panel.Transform, "Title", HudTexts.Title, 150, Cyan, r => r.At(0.5f, 1f, 1100, 180, 0, -30));
        title.Bold = true;
        LocalizationSetup.AttachId(title, HudTexts.Keys.Title);
        Keyed(Text(panel.Transform, "Tagline", HudTexts.Tagline, 36, Soft, r => r.At(0.5f, 1f, 1100, 60, 0, -205)), HudTexts.Keys.Tagline);

        var start = Button(panel.Transform, "StartButton", HudTexts.Start, Cyan, r => r.At(0.5f, 1f, 520, 130, 0, -300), null, key: HudTexts.Keys.Start);
        start.Tag = "Submit";
        Image(start.Transform, "PlayIcon", "play", new Color(0.02f, 0.05f, 0.1f), r => r.At(0f, 0.5f, 70, 70, 40, 0)).RaycastTarget = false;

        Keyed(Text(panel.Transform, "ControlsHeader", HudTexts.ControlsHeader, 34, Magenta, r => r.At(0.5f, 1f, 1000, 50, 0, -470)), HudTexts.Keys.ControlsHeader).Bold = true;
        string[] lines = { HudTexts.SteerKeys, HudTexts.FlipKeys, HudTexts.PauseKey + "      " + HudTexts.StartKey };
        string[] lineKeys = { HudTexts.Keys.SteerKeys, HudTexts.Keys.FlipKeys, HudTexts.Keys.PauseAndStartKeys };
        for (int i = 0; i < lines.Length; i++)
            BindHint(Keyed(Text(panel.Transform, "Controls" + i, lines[i], 36, Color.White, r => r.At(0.5f, 1f, 1000, 48, 0, -525 - i * 50)), lineKeys[i]), i);
        var thirds = Keyed(Text(panel.Transform, "Thirds", HudTexts.Thirds, 28, Soft, r => r.At(0.5f, 0f, 1100, 44, 0, 56)), HudTexts.Keys.Thirds);
        thirds.Wrap = false;

        var tapInit = Text(panel.Transform, "TapInitText", "", 30, Soft, r => r.At(0.5f, 0f, 1000, 40, 0, -50));
        var flip = Text(panel.Transform, "FlipText", "", 30, Soft, r => r.At(0.5f, 0f, 1000, 80, 0, -100));
        var anim = HudAnimations.Attach(panel, HudAnimations.Panel("StartPanel", home));
        return (panel, anim, start, tapInit, flip);
    }

    private sealed class GameOverParts
    {
        public Animator Anim = null!;
        public Label Score = null!, Best = null!, Last = null!, Level = null!;
        public SceneObject NewBestBox = null!, PlayAgain = null!;
        public UiImage ScreenShot = null!;
        public WatchReplayButton Replay = null!;
    }

    private static GameOverParts BuildGameOver(Transform root)
    {
        var parts = new GameOverParts();
        var panel = Node(root, "GameOverPanel", r => r.At(0.5f, 0.5f, 1280, 860));
        panel.AddComponent<CanvasGroup>().Alpha = 0f;
        Card(panel.Transform, Magenta);
        var title = Keyed(Text(panel.Transform, "Title", HudTexts.GameOver, 110, Magenta, r => r.At(0.5f, 1f, 1200, 140, 0, -26)), HudTexts.Keys.GameOver);
        title.Bold = true;

        parts.Score = Text(panel.Transform, "GameOverScore", "", 54, Color.White, r => r.At(0.5f, 1f, 700, 300, -200, -160));
        // Headings on one line in every language ("ÚLTIMA PUNTUACIÓN" is the longest).
        // The right column, top to bottom: best, last, the screen picture, share; the buttons below it.
        parts.Best = Text(panel.Transform, "BestScore", "", 34, Cyan, r => r.At(0.5f, 1f, 420, 170, 330, -150)); // clear of the title
        parts.Last = Text(panel.Transform, "LastScore", "", 34, Soft, r => r.At(0.5f, 1f, 420, 170, 330, -320));

        var levelBox = Node(panel.Transform, "LevelBox", r => r.At(0.5f, 1f, 700, 80, -200, -470));
        Keyed(Text(levelBox.Transform, "Caption", HudTexts.LevelReached, 40, Soft, r => r.At(0f, 0.5f, 260, 80, 150, 0)), HudTexts.Keys.LevelReached);
        parts.Level = Text(levelBox.Transform, "LevelGameOverText", "1", 64, Gold, r => r.At(0f, 0.5f, 160, 80, 390, 0));
        parts.Level.Bold = true;

        parts.NewBestBox = Node(panel.Transform, "NewHighScoreBox", r => r.At(0.5f, 1f, 300, 64, -200, -130));
        Image(parts.NewBestBox.Transform, "Back", "rounded", Gold, r => r.Fill()).RaycastTarget = false;
        Keyed(Text(parts.NewBestBox.Transform, "Text", HudTexts.NewBest, 36, new Color(0.1f, 0.05f, 0f), r => r.Fill()), HudTexts.Keys.NewBest).Bold = true;
        parts.NewBestBox.SetActive(false);

        parts.PlayAgain = Button(panel.Transform, "PlayAgainButton", HudTexts.PlayAgain, Cyan, r => r.At(0.5f, 0f, 480, 120, -150, 40), null, key: HudTexts.Keys.PlayAgain);
        parts.PlayAgain.Tag = "Submit";
        IconBeforeCaption(parts.PlayAgain, "restart", new Color(0.02f, 0.05f, 0.1f), 64);
        var menu = Button(panel.Transform, "MenuButton", HudTexts.Menu, Magenta, r => r.At(0.5f, 0f, 300, 120, 270, 40), QuitToMenu, key: HudTexts.Keys.Menu);
        IconBeforeCaption(menu, "home", new Color(0.1f, 0.02f, 0.08f), 60);

        // The screen picture and the share button stay inside the card at every size.
        var shot = Image(panel.Transform, "ScreenShot", "white", Color.White, r => r.At(0.5f, 1f, 192, 108, 330, -495));
        shot.PreserveAspect = true;
        shot.Owner.SetActive(false);
        parts.ScreenShot = shot;
        // Between the level row and the buttons, left of the picture: the saved path, then SHARE.
        ShareButton(panel.Transform, r => r.At(0.5f, 0f, 280, 80, 60, 178), r => r.At(0.5f, 0f, 515, 90, -352, 173), captureOnShow: false);
        // Right of SHARE, under the picture (and clear of it): the scene's best run, when one can be watched.
        parts.Replay = WatchReplay(panel, panel.Transform, "", r => r.At(0.5f, 0f, 380, 80, 420, 178));

        parts.Anim = HudAnimations.Attach(panel, HudAnimations.Panel("GameOverPanel", Vector2.Zero, slide: 80f));
        panel.SetActive(false);
        return parts;
    }

    private sealed class PauseParts
    {
        public Animator Anim = null!, Pages = null!;
        public SceneObject[] Windows = Array.Empty<SceneObject>();
        public Label QualityText = null!, AudioText = null!;
        public UiButton QualityButton = null!, AudioButton = null!;
        public UiSlider Volume = null!;
        public List<(UiButton, int)> PageButtons = new();
    }

    private static PauseParts BuildPause(Transform root)
    {
        var parts = new PauseParts();
        var panel = Node(root, "PausePanel", r => r.Fill());
        panel.AddComponent<CanvasGroup>().Alpha = 0f;
        Image(panel.Transform, "Dim", "white", new Color(0f, 0f, 0.03f, 0.72f), r => r.Fill());
        var pagesObj = Node(panel.Transform, "Pages", r => r.At(0.5f, 0.5f, 1000, 760));
        pagesObj.AddComponent<CanvasGroup>();
        Card(pagesObj.Transform, Cyan);
        parts.Pages = HudAnimations.Attach(pagesObj, HudAnimations.PageChange(), unscaled: true);

        // Page 0: the pause menu.
        var main = Node(pagesObj.Transform, "PageMain", r => r.Fill());
        Keyed(Text(main.Transform, "Title", HudTexts.Paused, 110, Cyan, r => r.At(0.5f, 1f, 900, 140, 0, -40)), HudTexts.Keys.Paused).Bold = true;
        Button(main.Transform, "ResumeButton", HudTexts.Resume, Cyan, r => r.At(0.5f, 1f, 560, 110, 0, -200), () => kt_GameManager.Instance?.Pause(), key: HudTexts.Keys.Resume);
        parts.PageButtons.Add((Button(main.Transform, "OptionsButton", HudTexts.Options, Soft, r => r.At(0.5f, 1f, 560, 110, 0, -335), null, key: HudTexts.Keys.Options).GetComponent<UiButton>()!, 1));
        parts.PageButtons.Add((Button(main.Transform, "ControlsButton", HudTexts.ControlsHeader, Soft, r => r.At(0.5f, 1f, 560, 110, 0, -470), null, key: HudTexts.Keys.ControlsHeader).GetComponent<UiButton>()!, 2));
        Button(main.Transform, "QuitButton", HudTexts.Menu, Magenta, r => r.At(0.5f, 1f, 560, 110, 0, -605), QuitToMenu, key: HudTexts.Keys.Menu);

        // Page 1: options.
        var options = Node(pagesObj.Transform, "PageOptions", r => r.Fill());
        Keyed(Text(options.Transform, "Title", HudTexts.Options, 90, Cyan, r => r.At(0.5f, 1f, 900, 120, 0, -40)), HudTexts.Keys.Options).Bold = true;
        Keyed(Text(options.Transform, "QualityCaption", HudTexts.Quality, 44, Soft, r => r.At(0f, 1f, 360, 100, 90, -200)), HudTexts.Keys.Quality).Alignment = TextAnchor.MiddleLeft;
        var quality = Button(options.Transform, "QualityButton", HudTexts.Quality, Cyan, r => r.At(1f, 1f, 380, 100, -90, -200), null);
        Keyed(Text(options.Transform, "SoundCaption", HudTexts.Sound, 44, Soft, r => r.At(0f, 1f, 360, 100, 90, -330)), HudTexts.Keys.Sound).Alignment = TextAnchor.MiddleLeft;
        var sound = Button(options.Transform, "SoundButton", HudTexts.Sound, Cyan, r => r.At(1f, 1f, 380, 100, -90, -330), null);
        Keyed(Text(options.Transform, "VolumeCaption", HudTexts.Volume, 44, Soft, r => r.At(0f, 1f, 360, 100, 90, -460)), HudTexts.Keys.Volume).Alignment = TextAnchor.MiddleLeft;
        var sliderObj = Node(options.Transform, "VolumeSlider", r => r.At(1f, 1f, 380, 60, -90, -480));
        var track = sliderObj.AddComponent<UiImage>();
        track.Sprite = new Sprite("rounded");
        track.Color = Cyan.WithAlpha(0.25f);
        var slider = sliderObj.AddComponent<UiSlider>();
        var sliderFill = Image(sliderObj.Transform, "Fill", "rounded", Cyan, r => r.Fill(4, 4, 4, 4));
        sliderFill.Type = ImageType.Filled;
        sliderFill.RaycastTarget = false;
        sliderFill.FillAmount = 0f;
        var fillView = sliderObj.AddComponent<SliderFillAmount>();
        fillView.Fill = sliderFill;
        slider.OnValueChanged.AddListener(fillView.Show);
        parts.PageButtons.Add((Button(options.Transform, "BackButton", HudTexts.Back, Magenta, r => r.At(0.5f, 0f, 400, 100, 0, 40), null, key: HudTexts.Keys.Back).GetComponent<UiButton>()!, 0));
        options.SetActive(false);

        // Page 2: controls.
        var controls = Node(pagesObj.Transform, "PageControls", r => r.Fill());
        Keyed(Text(controls.Transform, "Title", HudTexts.ControlsHeader, 90, Cyan, r => r.At(0.5f, 1f, 900, 120, 0, -40)), HudTexts.Keys.ControlsHeader).Bold = true;
        // The SLOW buttons are explained here too (the C key does the same).
        string[] lines = { HudTexts.SteerKeys, HudTexts.FlipKeys, HudTexts.PauseKey, HudTexts.StartKey, HudTexts.SlowKey };
        string[] lineKeys = { HudTexts.Keys.SteerKeys, HudTexts.Keys.FlipKeys, HudTexts.Keys.PauseKey, HudTexts.Keys.StartKey, HudTexts.Keys.SlowKey };
        for (int i = 0; i < lines.Length; i++)
            BindHint(Keyed(Text(controls.Transform, "Line" + i, lines[i], i == 4 ? 30 : 42, i == 4 ? Gold : Color.White, r => r.At(0.5f, 1f, 1200, 60, 0, -190 - i * 62)), lineKeys[i]), i);
        Keyed(Text(controls.Transform, "Thirds", HudTexts.Thirds, 30, Soft, r => r.At(0.5f, 1f, 900, 100, 0, -530)), HudTexts.Keys.Thirds);
        parts.PageButtons.Add((Button(controls.Transform, "BackButton", HudTexts.Back, Magenta, r => r.At(0.5f, 0f, 400, 100, 0, 40), null, key: HudTexts.Keys.Back).GetComponent<UiButton>()!, 0));
        controls.SetActive(false);

        parts.Windows = new[] { main, options, controls };
        parts.QualityButton = quality.GetComponent<UiButton>()!;
        parts.QualityText = quality.GetComponentInChildren<Label>(includeInactive: true)!;
        parts.AudioButton = sound.GetComponent<UiButton>()!;
        parts.AudioText = sound.GetComponentInChildren<Label>(includeInactive: true)!;
        parts.Volume = slider;
        parts.Anim = HudAnimations.Attach(panel, HudAnimations.Panel("PausePanel", Vector2.Zero, slide: 0f), unscaled: true);
        panel.SetActive(false);
        return parts;
    }

    /// <summary>
    /// The share control of an end-of-run panel: a SHARE button, and under it, once a picture is saved,
    /// where it went. <paramref name="captureOnShow"/> photographs the screen soon after the panel shows
    /// (for panels without a capture of their own).
    /// </summary>
    public static ShareControl ShareButton(Transform panel, Action<UiRect> placeButton, Action<UiRect> placePath, bool captureOnShow)
    {
        var o = Button(panel, "ShareButton", HudTexts.Share, Gold, placeButton, null, key: HudTexts.Keys.Share);
        var caption = o.Transform.Find("Text")!.Owner.GetComponent<UiRect>()!;
        caption.At(0.5f, 0.5f, 200, 90, 28, 0);
        o.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 28; // "COMPARTIR" fits beside the icon
        Image(o.Transform, "Icon", "share", new Color(0.12f, 0.07f, 0f), r => r.At(0f, 0.5f, 52, 52, 12, 0)).RaycastTarget = false;
        // The box: its caption along the top, the path (wrapped) below it.
        var box = Node(panel, "SharedTo", placePath);
        Image(box.Transform, "Back", "rounded", new Color(0.1f, 0.08f, 0.02f, 0.92f), r => r.Fill()).RaycastTarget = false;
        var caption2 = Keyed(Text(box.Transform, "Caption", HudTexts.SavedTo, 26, Gold, r => r.At(0f, 1f, 400, 34, 20, -8)), HudTexts.Keys.SavedTo);
        caption2.Bold = true;
        caption2.Alignment = TextAnchor.MiddleLeft;
        var path = Text(box.Transform, "Path", "", 22, Soft, r => r.At(0f, 0f, -40, 54, 20, 6));
        path.GetComponent<UiRect>()!.AnchorMax = new Vector2(1f, 0f);
        path.Alignment = TextAnchor.UpperLeft;
        path.Wrap = true;
        box.SetActive(false);
        var share = o.AddComponent<ShareControl>();
        share.PathText = path;
        share.SavedBox = box;
        share.CaptureOnShow = captureOnShow;
        o.GetComponent<UiButton>()!.OnClick.AddListener(share.Share);
        return share;
    }

    /// <summary>A WATCH REPLAY button for <paramref name="sceneName"/>'s best run, shown by <paramref name="holder"/> (when it shows) only while there is one to watch.</summary>
    public static WatchReplayButton WatchReplay(SceneObject holder, Transform parent, string sceneName, Action<UiRect> place)
    {
        var watch = holder.AddComponent<WatchReplayButton>();
        watch.Scene = sceneName;
        var o = Button(parent, "WatchReplayButton", HudTexts.WatchReplay, Green, place, watch.Watch, key: HudTexts.Keys.WatchReplay);
        IconBeforeCaption(o, "play", new Color(0.02f, 0.1f, 0.04f), 44);
        o.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 30;
        watch.Control = o;
        o.SetActive(false);
        return watch;
    }

    private static void QuitToMenu()
    {
        var gm = kt_GameManager.Instance;
        if (gm == null) return;
        // Leaving from the pause pages must not carry a stopped clock into the next scene.
        gm.Clock.TimeScale = 1f;
        gm.Quit();
    }

    private static SceneObject SlowButton(Transform root, string name, float anchorX, float offsetX)
    {
        var o = Button(root, name, HudTexts.Slow, Gold, r => r.At(anchorX, 0f, 200, 200, offsetX, 60), key: HudTexts.Keys.Slow, onClick: () =>
        {
            var gm = kt_GameManager.Instance;
            if (gm == null) return;
            gm.camaraLenta();
            // One spell per charge: both buttons rest until the count reaches the next fifth point.
            if (gm.desSlowMotion != null) gm.desSlowMotion.Interactable = false;
            if (gm.desSlowMotion2 != null) gm.desSlowMotion2.Interactable = false;
        }, sprite: "circle");
        var label = o.GetComponentInChildren<Label>(includeInactive: true)!;
        label.FontSize = 32; // "LANGSAM" fits the round button too
        o.Transform.Find("Text")!.Owner.GetComponent<UiRect>()!.At(0.5f, 0f, 200, 60, 0, 28);
        Image(o.Transform, "Icon", "slowmo", new Color(0.12f, 0.07f, 0f), r => r.At(0.5f, 0.5f, 90, 90, 0, 22)).RaycastTarget = false;
        o.GetComponent<UiButton>()!.Interactable = false;
        o.GetComponent<UiButton>()!.Navigable = false;
        return o;
    }

    #endregion

    #region Element helpers

    /// <summary>The steer (line 0) and flip (line 1) hints name the player's keys once they are rebound.</summary>
    private static void BindHint(Label line, int index)
    {
        if (index > 1) return;
        var hint = line.Owner.AddComponent<BoundKeysHint>();
        hint.Line = line;
        hint.Flip = index == 1;
    }

    #endregion
}
