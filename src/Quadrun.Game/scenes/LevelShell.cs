using System.Globalization;
using System.Reflection;
using Kelvari;
using Marrowick;
using Quadrun.Game.Content;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// What every level scene holds around its timeline: the saver, the achievements and their toast,
/// the level canvas with the kick overlays, the progress bar and its counter, the in-run stars, the
/// white overlays, the win sound and the completion panel whose NEXT leads to the next level. The
/// level's catalogue row and look fill it; its set pieces add the references only it has. Every
/// scene reference is wired by the timeline component's field names, and every target of its
/// timeline is resolved before the scene is handed over.
/// </summary>
public static class LevelShell
{
    /// <summary>Adds level <paramref name="level"/>'s content to a game scene; returns its timeline component.</summary>
    public static LevelAmbience Add(GameSceneContext ctx, int level)
    {
        var row = LevelCatalogue.For(level);
        var look = LevelLooks.For(level);
        var scene = ctx.Scene;
        var sounds = ctx.Sounds;
        // A practice run of this level, when the level list asked for one.
        var practice = PracticeRun.For(scene.Engine);
        bool practising = practice.IsFor(level);
        // Scene lighting is the level's own from the moment it loads, whatever the scene before it left:
        // level 1 opens in the runtime's grey, the others in their timeline's first colour.
        scene.Engine.Render.AmbientLight = OpeningAmbient(row) ?? new RenderSettings().AmbientLight;
        // The run starts in the level's own colours; the palettes of later speed levels follow.
        if (level > 1 && ctx.Stylish is { } stylish) stylish.Palettes = LevelLooks.Palettes(level);
        // The level plays its own track, made from its own timeline.
        if (sounds is not null) ctx.Options.Musics ??= new[] { LevelMusic.For(row) };
        var ambience = ctx.ambienceColor ?? new SceneObject("AmbienceColor");
        if (ctx.ambienceColor is null) { ambience.SetActive(false); ctx.ambienceColor = ambience; }

        var saveObj = new SceneObject("Save");
        var saver = saveObj.AddComponent<Saver>();
        // The completion panel stays on screen: the saver stores and unlocks, and does not leave the level.
        saver.LevelManagerName = "";
        saver.LevelAmount = LevelCatalogue.Count;
        var logrosObj = new SceneObject("ScriptLogros");
        logrosObj.AddComponent<PlayGamesLogros>();
        AchievementToast.Create();

        var counter = row.PercentKey is null ? null : new ScorePorcentaje
        {
            Key = row.PercentKey,
            // 100 points span the run up to the completion writes.
            Tiempo = (float)(TimelineSchedule.CompletionTime(TimelineLibrary.Get(row.Timeline)) / 100.0),
        };

        // The level's interface lies over the HUD: built once, copied into every visit of every game.
        var pieces = ScenePieces.For(scene.Engine);
        LevelInterface ui;
        if (!pieces.Kept) ui = BuildInterface(row, look, practising, percentage: counter is not null);
        else
        {
            var piece = InterfacePiece(scene.Engine, pieces, row, look, practising);
            ui = ((LevelInterface)piece.Parts!).In(piece, pieces.Copy(piece));
        }
        // What the interface reaches outside itself is this visit's.
        if (ui.Progress.GetComponent<PorgressBar>() is { } bar) bar.OBJScore = ambience;
        ui.Stars.puntajeJuego = ctx.Hud?.ScoreText?.Owner;
        ui.Stars.Save = saveObj;
        var (kick, kick2, white, white2, progress, panel) = (ui.Kick, ui.Kick2, ui.White, ui.White2, ui.Progress, ui.Panel);

        var soundProgress = new SceneObject("SoundProgressBar");
        var click = soundProgress.AddComponent<AudioSource>();
        click.Clip = sounds?.Passed;
        click.PlayOnAwake = true;
        soundProgress.SetActive(false);

        var soundWin = new SceneObject("SoundWin");
        var win = soundWin.AddComponent<AudioSource>();
        win.Clip = sounds?.Win;
        win.PlayOnAwake = true;
        soundWin.SetActive(false);

        var refs = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["Light"] = ctx.Light,
            ["GManager"] = ctx.Obstacles?.Owner,
            ["GameManager"] = ctx.Obstacles?.Owner,
            ["White"] = white,
            ["KickWhite"] = kick,
            ["KickWhite2"] = kick2,
            ["Save"] = saveObj,
            ["Player"] = ctx.Player,
            ["White2"] = white2,
            ["ScriptLogros"] = logrosObj,
            ["CamaraOBJ"] = ctx.Camera?.Owner,
            ["SoundWin"] = soundWin,
            ["ScorePanel"] = panel.Panel,
            ["Texto"] = panel.Text,
            ["Star1"] = panel.Empty[0], ["Star2"] = panel.Empty[1], ["Star3"] = panel.Empty[2],
            ["Star11"] = panel.Filled[0], ["Star22"] = panel.Filled[1], ["Star33"] = panel.Filled[2],
            ["ButtonHome"] = panel.Home,
            ["ButtonNext"] = panel.Next,
            ["ProgressBar"] = progress,
            ["SoundProgressBar"] = soundProgress,
            ["ScorePickUp"] = ctx.GameModeScore.Length > 0 ? ctx.GameModeScore[0] : null,
            ["MusicaLevel"] = ctx.MusicSource ?? ctx.GameManagerObject?.GetComponent<AudioSource>(),
        };
        LevelSetPieces.Add(ctx, level, look, refs);

        var timeline = Create(level);
        Wire(timeline, refs);
        ambience.AddComponent(timeline);
        if (counter is not null) ambience.AddComponent(counter);
        if (practising) LevelPractice.Apply(ctx, timeline, counter, practice.Checkpoint);
        timeline.TakeReferences();
        SwitchOffWhatTheTimelineSwitchesOn(timeline);
        foreach (var line in timeline.ResolveTargets())
            scene.Engine.Log.Warning($"{row.SceneName}: {line} has no scene object to act on");
        return timeline;
    }

    /// <summary>
    /// The piece of level <paramref name="row"/>'s interface (of its practice, when <paramref name="practising"/>).
    /// It holds nothing of a game (its counters find their saver and score in each visit): every game shares it.
    /// The levels' interfaces are built alike, so a copy kept of one serves the next level of the same shape.
    /// </summary>
    public static ScenePieces.Piece InterfacePiece(Engine engine, ScenePieces pieces, LevelRow row, LevelLook look, bool practising)
    {
        var key = new ScenePieces.Key("LevelCanvas", practising ? -row.Number : row.Number);
        return pieces.Shared(key, engine, (row, look, practising), static s =>
        {
            bool percentage = s.row.PercentKey is not null;
            var built = BuildInterface(s.row, s.look, s.practising, percentage);
            // With a progress bar or with a plaque, and in practice, the interfaces have shapes of their own.
            SceneObject.CopiesAlike(built.Canvas, s.practising ? PracticeInterfaces : percentage ? BarInterfaces : PlaqueInterfaces);
            return (built.Canvas, built);
        });
    }

    private static readonly object BarInterfaces = new(), PlaqueInterfaces = new(), PracticeInterfaces = new();

    private static Color? OpeningAmbient(LevelRow row)
    {
        if (row.Number == 1) return null;
        foreach (var step in TimelineLibrary.Get(row.Timeline)["Main"])
        {
            // By index: every load reads it, and a walk through the list's interface makes an enumerator a step.
            var actions = step.Actions;
            for (int i = 0; i < actions.Count; i++)
                if (actions[i].Kind == TimelineActionKind.Ambient) return actions[i].Color;
        }
        return null;
    }

    /// <summary>The parts of a level's interface that the scene wires, in its template or in a copy.</summary>
    private sealed class LevelInterface
    {
        public SceneObject Canvas = null!, Kick = null!, Kick2 = null!, White = null!, White2 = null!, Progress = null!;
        public PuntosNivel Stars = null!;
        public CompletionUi Panel = null!;

        /// <summary>The same parts in <paramref name="copy"/>, a copy of the template these are of.</summary>
        public LevelInterface In(ScenePieces.Piece piece, SceneObject copy)
        {
            var p = Panel;
            return new LevelInterface
            {
                Canvas = copy,
                Kick = piece.Of(Kick, copy),
                Kick2 = piece.Of(Kick2, copy),
                White = piece.Of(White, copy),
                White2 = piece.Of(White2, copy),
                Progress = piece.Of(Progress, copy),
                Stars = piece.Of(Stars, copy),
                Panel = new CompletionUi(piece.Of(p.Panel, copy), piece.Of(p.Text, copy),
                    new[] { piece.Of(p.Empty[0], copy), piece.Of(p.Empty[1], copy), piece.Of(p.Empty[2], copy) },
                    new[] { piece.Of(p.Filled[0], copy), piece.Of(p.Filled[1], copy), piece.Of(p.Filled[2], copy) },
                    piece.Of(p.Home, copy), piece.Of(p.Next, copy)),
            };
        }
    }

    /// <summary>
    /// The level canvas: the kick overlays, the progress bar (or the level's plaque), the in-run stars, the
    /// attempt caption or the practice marks, the white overlays and the completion panel.
    /// </summary>
    private static LevelInterface BuildInterface(LevelRow row, LevelLook look, bool practising, bool percentage)
    {
        int level = row.Number;
        var canvas = Canvas("LevelCanvas", sortOrder: 20);
        var root = canvas.Transform;
        var ui = new LevelInterface { Canvas = canvas };

        ui.Kick = KickOverlay(root, "KickWhite", look.Kick, look.KickLength);
        var kick2 = ui.Kick2 = FullNode("KickWhite2", root);
        Image(kick2, "vignette", look.Kick2);
        ComfortDimmer.AddTo(kick2);
        kick2.SetActive(false);

        ui.Progress = percentage ? ProgressBar(root, look, level) : LevelPlaque(root, level, look);
        var stars = InRunStars(root, row.StarKey);
        ui.Stars = stars.GetComponent<PuntosNivel>()!;
        if (practising) LevelPractice.Mark(root, level, look, stars);
        else AttemptCaption(root, level, look);

        var white = ui.White = FullNode("White", root);
        Image(white, "white", new Color(1f, 1f, 1f, 0f));
        var whiteAnim = white.AddComponent<Animator>();
        whiteAnim.Controller = new AnimatorController("White")
            .State("Flash", new AnimationClip("flash", 3.6f, (o, t) =>
            {
                if (o.GetComponent<UiImage>() is { } image)
                    image.Color = image.Color.WithAlpha(t < 1.6f ? t / 1.6f : MathF.Max(0f, 1f - (t - 1.6f) / 0.8f));
            }));
        ComfortDimmer.AddTo(white);
        white.SetActive(false);
        var white2 = ui.White2 = FullNode("White2", root);
        Image(white2, "white", new Color(1f, 1f, 1f, 0.5f));
        ComfortDimmer.AddTo(white2);
        white2.SetActive(false);

        ui.Panel = CompletionPanel(root, row, look, practising);
        return ui;
    }

    /// <summary>The level's timeline component, one class per level.</summary>
    public static LevelAmbience Create(int level) => level switch
    {
        1 => new ColorAmbienceLevel1(),
        2 => new ColorAmbienceLevel2(),
        3 => new ColorAmbienceLevel3(),
        4 => new ColorAmbienceLevel4(),
        5 => new ColorAmbienceLevel5(),
        6 => new ColorAmbienceLevel6(),
        7 => new ColorAmbienceLevel7(),
        8 => new ColorAmbienceLevel8(),
        9 => new ColorAmbienceLevel9(),
        10 => new ColorAmbienceLevel10(),
        11 => new ColorAmbienceLevel11(),
        12 => new ColorAmbienceLevel12(),
        13 => new ColorAmbienceLevel13(),
        14 => new ColorAmbienceLevel14(),
        15 => new ColorAmbienceLevel15(),
        16 => new ColorAmbienceLevel16(),
        17 => new ColorAmbienceLevel17(),
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "levels are numbered 1 to 17"),
    };

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> PublicFields = new();

    /// <summary>Sets each public field of the component that a reference of the same name fits, as a scene's authored values would.</summary>
    private static void Wire(LevelAmbience timeline, Dictionary<string, object?> refs)
    {
        foreach (var field in PublicFields.GetOrAdd(timeline.GetType(), static t => t.GetFields(BindingFlags.Public | BindingFlags.Instance)))
            if (refs.TryGetValue(field.Name, out var value) && value is not null && field.FieldType.IsInstanceOfType(value))
                field.SetValue(timeline, value);
    }

    /// <summary>A component that the timeline enables (a camera kick, the bloom) waits switched off in the scene until then.</summary>
    private static void SwitchOffWhatTheTimelineSwitchesOn(LevelAmbience timeline)
    {
        foreach (var steps in timeline.Timeline.Values)
            foreach (var step in steps)
            {
                var actions = step.Actions;
                for (int i = 0; i < actions.Count; i++)
                    if (actions[i].Kind == TimelineActionKind.Enable && timeline.FieldValue(actions[i].Target) is Component c)
                        c.Enabled = false;
            }
    }

    private static SceneObject KickOverlay(Transform root, string name, Color colour, float length)
    {
        var kick = FullNode(name, root);
        Image(kick, "vignette", colour.WithAlpha(0f));
        var kickAnim = kick.AddComponent<Animator>();
        kickAnim.Controller = new AnimatorController("Kick")
            .State("Kick", new AnimationClip("kick", length, (o, t) =>
            {
                if (o.GetComponent<UiImage>() is { } image) image.Color = image.Color.WithAlpha(0.55f * (1f - t / length));
            }));
        ComfortDimmer.AddTo(kick);
        kick.SetActive(false);
        return kick;
    }

    /// <summary>The bar of a level with a percentage; the scene gives it the timeline holder it counts with.</summary>
    private static SceneObject ProgressBar(Transform root, LevelLook look, int level)
    {
        const float track = 760f;
        var bar = Node("ProgressBar", root, 0.5f, 0f, 900, 70, 0, 26);
        var back = Node("Track", bar.Transform, 0.5f, 0.5f, track, 18, -60, 0);
        Image(back, "rounded", look.Accent.WithAlpha(0.2f));
        var fullObj = FullNode("FullScore", back.Transform);
        var fill = Image(fullObj, "rounded", look.Accent);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        // Where the latest attempts died: thin marks across the track.
        var marks = new UiRect[PlayerStats.DeathsKept];
        for (int i = 0; i < marks.Length; i++)
        {
            var mark = Node("DeathMark" + (i + 1), back.Transform, 0f, 0.5f, 6, 38);
            Image(mark, "white", Magenta);
            marks[i] = mark.GetComponent<UiRect>()!;
            mark.SetActive(false);
        }
        var deathMarks = back.AddComponent<DeathMarks>();
        deathMarks.Level = level;
        deathMarks.TrackWidth = track;
        deathMarks.Marks = marks;
        var textObj = Node("Percent", bar.Transform, 1f, 0.5f, 130, 60, 0, 0);
        var text = Text(textObj, "0%", 40, Color.White, bold: true, align: TextAnchor.MiddleRight);
        var view = new PorgressBar { FullScore = fullObj, Texto = text };
        bar.AddComponent(view);
        bar.SetActive(false);
        return bar;
    }

    /// <summary>Levels without a percentage show their number where the bar would be.</summary>
    private static SceneObject LevelPlaque(Transform root, int level, LevelLook look)
    {
        var plaque = Node("ProgressBar", root, 0.5f, 0f, 900, 70, 0, 26);
        Image(Node("Line", plaque.Transform, 0.5f, 0.5f, 760, 4), "white", look.Accent.WithAlpha(0.6f));
        var caption = Node("Caption", plaque.Transform, 0.5f, 0.5f, 300, 60);
        Image(caption, "rounded", Panel);
        Text(Node("Text", caption.Transform, 0.5f, 0.5f, 300, 60), "LEVEL " + level.ToString(CultureInfo.InvariantCulture), 36, look.Accent, bold: true);
        plaque.SetActive(false);
        return plaque;
    }

    /// <summary>"ATTEMPT N" under the pause control: how many tries this level has taken.</summary>
    private static void AttemptCaption(Transform root, int level, LevelLook look)
    {
        var o = Node("Attempt", root, 0f, 1f, 420, 50, 240, -140);
        var caption = Text(o, "", 34, look.Accent, bold: true, align: TextAnchor.MiddleLeft);
        var attempts = o.AddComponent<LevelAttempts>();
        attempts.Level = level;
        attempts.Caption = caption;
    }

    /// <summary>The stars won in the run; the scene gives their counter the score it reads and the saver.</summary>
    private static SceneObject InRunStars(Transform root, string starKey)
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
        counter.PrefsPuntaje = starKey;
        return row;
    }

    private sealed record CompletionUi(SceneObject Panel, SceneObject Text, SceneObject[] Empty, SceneObject[] Filled, SceneObject Home, SceneObject Next);

    private static CompletionUi CompletionPanel(Transform root, LevelRow row, LevelLook look, bool practising)
    {
        var panel = FullNode("ScorePanel", root);
        Image(panel, "white", new Color(0.01f, 0.015f, 0.04f, 0.92f), raycast: true);
        var card = Node("Card", panel.Transform, 0.5f, 0.5f, 1100, 760);
        Image(card, "white", Panel, raycast: true);
        Outline(card, look.Accent, 5f);

        var texto = Node("Texto", card.Transform, 0.5f, 0.83f, 1000, 200);
        string number = row.Number.ToString(CultureInfo.InvariantCulture);
        var title = Text(texto, "LEVEL " + number + "\n<size=96><b>COMPLETE</b></size>", 56, look.Accent);
        if (practising) LocalizationSetup.AttachId(title, "PRACTICE_LEVEL_N_COMPLETE", number);
        else if (row.Number == 1) LocalizationSetup.AttachId(title, "LEVEL_1_COMPLETE");
        else LocalizationSetup.AttachId(title, "LEVEL_N_COMPLETE", number);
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
        Image(dark, "white", new Color(0f, 0f, 0f, 0f), raycast: true);
        var darkAnim = dark.AddComponent<Animator>();
        darkAnim.Controller = new AnimatorController("DarkFade")
            .State("Fade", new AnimationClip("fade", 1f, (o, t) =>
            {
                if (o.GetComponent<UiImage>() is { } image) image.Color = image.Color.WithAlpha(MathUtil.Clamp01(t));
            }));
        dark.SetActive(false);

        var flow = panel.AddComponent<LevelCompleteScript>();
        flow.DarkFade = dark;
        flow.Nivel = row.NextScene;
        var (home, homeCaption) = Button("ButtonHome", card.Transform, "MENU", Magenta, 0.5f, 0.14f, 300, 130, flow.IrAlMenu, dx: -350, fontSize: 56);
        var (next, nextCaption) = Button("ButtonNext", card.Transform, "NEXT", Green, 0.5f, 0.14f, 300, 130, flow.IrAlSigueinteNivel, dx: 350, fontSize: 56);
        LocalizationSetup.AttachId(homeCaption, "MENU");
        LocalizationSetup.AttachId(nextCaption, "NEXT");
        // Between them, the level's best run (the one just played, or a better one), shown with MENU.
        var watch = home.Owner.AddComponent<WatchReplayButton>();
        watch.Scene = row.SceneName;
        var (replay, replayCaption) = Button("WatchReplayButton", card.Transform, HudTexts.WatchReplay, Gold, 0.5f, 0.14f, 340, 130, watch.Watch, fontSize: 40);
        LocalizationSetup.AttachId(replayCaption, HudTexts.Keys.WatchReplay);
        watch.Control = replay.Owner;
        replay.Owner.SetActive(false);
        home.Owner.SetActive(false);
        next.Owner.SetActive(false);
        // Under the card: SHARE on the left, the saved path beside it.
        HudBuilder.ShareButton(card.Transform, r => r.At(0.5f, 0f, 300, 100, -330, -125), r => r.At(0.5f, 0f, 760, 100, 250, -125), captureOnShow: true);
        panel.SetActive(false);
        return new CompletionUi(panel, texto, empty, filled, home.Owner, next.Owner);
    }
}
