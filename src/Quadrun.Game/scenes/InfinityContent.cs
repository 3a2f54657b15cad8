using System.Numerics;
using Kelvari;
using Marrowick;
using Quadrun.Game.Content;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The infinity scene's own content: the timeline with its kick flash, bloom beat, white and black
/// cube sets and third-part camera move; the gap schedule; the darkness countdown (five stages read
/// from the count of passed groups, with its meter, overlays, drone and relief sounds); the best-score
/// saver switched on when the run fails; and a play-again that reloads the scene, so every run gets
/// the whole timeline again.
/// </summary>
public static class InfinityContent
{
    /// <summary>Length of the infinity track: the timeline and a closing bar; the music source loops it.</summary>
    public const float MusicSeconds = 286f;

    /// <summary>
    /// The infinity music, written from the whole timeline like a level's (kicks on its pulses, harmony
    /// that changes with its colours); the game's music source keeps it on the show's clock.
    /// </summary>
    public static AudioClip Music()
    {
        lock (Gate) return _music ??= GameSounds.TimelineMusic(ColorAmbienceInfinity.Table, MusicSeconds, 18);
    }

    private static readonly object Gate = new();

    private static AudioClip? _music;

    public static void Add(GameSceneContext ctx, InfinityRunRecorder recorder)
    {
        var sounds = ctx.Sounds;
        if (sounds is not null) ctx.Options.Musics ??= new[] { Music() };
        var ambience = ctx.ambienceColor!;

        var canvas = Canvas("InfinityCanvas", sortOrder: 20);
        var root = canvas.Transform;

        var kick = FullNode("KickWhite", root);
        var kickImage = Image(kick, "vignette", new Color(0.75f, 0.95f, 1f, 0f));
        kick.AddComponent<Animator>().Controller = new AnimatorController("Kick")
            .State("Kick", new AnimationClip("kick", 0.3f, (_, t) => kickImage.Color = kickImage.Color.WithAlpha(0.5f * (1f - t / 0.3f))));
        kick.SetActive(false);

        var camObj = ctx.Camera!.Owner;
        var bloom = ctx.BloomEffect;
        float baseIntensity = bloom?.Intensity ?? 1f;
        var animBloom = camObj.AddComponent<Animator>();
        animBloom.Controller = new AnimatorController("BloomBeat")
            .State("Beat", new AnimationClip("beat", 0.4f, (_, t) => { if (bloom != null) bloom.Intensity = baseIntensity * (1f + 0.7f * MathF.Max(0f, 1f - t / 0.4f)); }));
        animBloom.Enabled = false;

        var (pivot, part3) = CameraPivot(ctx);
        var (white, black) = Cubes(ctx);

        var timeline = new ColorAmbienceInfinity
        {
            Light = ctx.Light,
            GManager = ctx.Obstacles?.Owner,
            GameManager = ctx.Obstacles?.Owner,
            KickWhite = kick,
            Player = ctx.Player,
            CuboBlanco1 = white[0], CuboBlanco2 = white[1], CuboBlanco3 = white[2], CuboBlanco4 = white[3],
            CuboNegro1 = black[0], CuboNegro2 = black[1], CuboNegro3 = black[2], CuboNegro4 = black[3],
            Camara = camObj,
            AnimBloom = animBloom,
            CamaraPart3 = part3,
            OBJCamara = pivot,
            ScriptCamera2 = ctx.CameraRig,
        };
        ambience.AddComponent(timeline);
        ambience.AddComponent(new InfinityLevelUp { GO = ctx.Obstacles?.Owner });

        var darkness = DarknessCountdown(ctx, root, ambience);

        // The best score is offered once the run has failed; a raised best keeps the run's replay.
        var saverObj = new SceneObject("SaveInfinityScore");
        saverObj.SetActive(false);
        saverObj.AddComponent(new SaveInfinityScore { GO = ctx.GameManagerObject, Replay = recorder });
        var end = new SceneObject("InfinityRunEnd").AddComponent<InfinityRunEnd>();
        end.ScoreSaver = saverObj;
        end.DarknessRoot = darkness;

        PlayAgainReloads(ctx);
        LeaderboardButton(ctx);
    }

    /// <summary>The game-over panel of an infinity run leads to the leaderboard screen as well.</summary>
    private static void LeaderboardButton(GameSceneContext ctx)
    {
        var canvas = ctx.HudCanvas?.Owner;
        if (canvas is null) return;
        foreach (var panel in canvas.GetComponentsInChildren<UiRect>(includeInactive: true))
        {
            if (panel.Owner.Name != "GameOverPanel") continue;
            var loader = panel.Owner.AddComponent<LoadInfinity>();
            // Just below the panel: the panel's own rows are full.
            var (_, caption) = Button("LeaderboardButton", panel.Owner.Transform, "LEADERBOARD", Gold, 0.5f, 0f, 520, 84, loader.LoadInfinityMode, dy: -100, fontSize: 42);
            LocalizationSetup.AttachId(caption, "LEADERBOARD");
            return;
        }
    }

    /// <summary>
    /// The camera rig hangs under a pivot at the origin, so placing the pivot for the third part pulls
    /// the camera back along the tunnel by that offset. The third part's camera move then takes over
    /// from the follower it switches off: it keeps the rig behind the body and rolled to its floor side,
    /// as the follower did, with a slow sway of its own.
    /// </summary>
    private static (SceneObject Pivot, LegacyAnimation Part3) CameraPivot(GameSceneContext ctx)
    {
        var pivot = new SceneObject("OBJCamara");
        var rig = ctx.CameraRig?.Owner;
        rig?.Transform.SetParent(pivot.Transform, keepWorld: true);
        var host = rig ?? pivot;
        var part3 = host.AddComponent<LegacyAnimation>();
        var player = ctx.Player?.Transform;
        var clock = ctx.Scene.Engine.Clock;
        const float sway = 9.4f;
        part3.Clips.Add(new AnimationClip("CamaraPart3", sway, (o, t) =>
        {
            if (player is null) return;
            var side = kt_ChangerManager.Instance?.Side ?? LevelSides.Down;
            var p = player.Position;
            var goal = new Vector3(p.X, p.Y, p.Z + CameraRigBuilder.Offset.Z);
            float up = CameraRigBuilder.Offset.Y;
            switch (side)
            {
                case LevelSides.Left: goal.X += up; break;
                case LevelSides.Right: goal.X -= up; break;
                case LevelSides.Up: goal.Y -= up; break;
                default: goal.Y += up; break;
            }
            float k = MathUtil.Clamp01(clock.DeltaTime * 6f);
            var tr = o.Transform;
            tr.LocalPosition = Vector3.Lerp(tr.LocalPosition, goal, k);
            float roll = kt_CameraController.Roll(side) + 4f * MathF.Sin(t / sway * MathF.PI * 2f);
            tr.LocalRotation = MathUtil.Slerp(tr.LocalRotation, MathUtil.FromEulerDegrees(0f, 0f, roll), k);
        }, loop: true));
        part3.PlayAutomatically = true;
        part3.Enabled = false;
        return (pivot, part3);
    }

    /// <summary>Four white cubes turning slowly at the far end of the tunnel, and four black ones that replace them.</summary>
    private static (SceneObject[] White, SceneObject[] Black) Cubes(GameSceneContext ctx)
    {
        var parent = new SceneObject("Cubes");
        var whiteMat = new Material("CuboBlanco", "Unlit");
        whiteMat.SetColor(ShaderProperty.Color, new Color(1.3f, 1.3f, 1.4f, 1f));
        var blackMat = new Material("CuboNegro", "Unlit");
        blackMat.SetColor(ShaderProperty.Color, new Color(0.02f, 0.02f, 0.03f, 1f));
        float hw = TunnelLayout.HalfWidth, h = TunnelLayout.Height;
        var at = new[] { new Vector3(-hw + 1f, 1f, 150f), new Vector3(hw - 1f, 1f, 150f), new Vector3(hw - 1f, h - 1f, 150f), new Vector3(-hw + 1f, h - 1f, 150f) };
        var white = new SceneObject[4];
        var black = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            white[i] = Cube("CuboBlanco" + (i + 1), parent.Transform, at[i], whiteMat, 14f + 4f * i);
            black[i] = Cube("CuboNegro" + (i + 1), parent.Transform, at[i], blackMat, -14f - 4f * i);
            black[i].SetActive(false);
        }
        return (white, black);
    }

    private static SceneObject Cube(string name, Transform parent, Vector3 at, Material mat, float spin)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        o.AddComponent<MeshRenderer>().Material = mat;
        o.AddComponent(new kt_AutoRotate { Speed = spin });
        return o;
    }

    /// <summary>
    /// The darkness countdown, a child of the timeline's object so it starts with the run: five stages
    /// of 36 s that darken the screen and the sound; every ten groups passed replace the running stage
    /// with a fresh one, and fifty end the countdowns and lift the darkness for good.
    /// </summary>
    private static SceneObject DarknessCountdown(GameSceneContext ctx, Transform root, SceneObject ambience)
    {
        var sounds = ctx.Sounds;
        var holder = new SceneObject("Darkness", ambience.Transform);

        var overlay = FullNode("DarkOverlay", root);
        var overlayImage = Image(overlay, "white", new Color(0f, 0f, 0.01f, 0f));
        var animDark = overlay.AddComponent<Animator>();
        animDark.Controller = new AnimatorController("Dark")
            .State("Dark", new AnimationClip("dark", Killer.Countdown, (_, t) => overlayImage.Color = overlayImage.Color.WithAlpha(0.6f * Ramp(t))));
        var vignette = FullNode("DarknessBlack", root);
        var vignetteImage = Image(vignette, "vignette", new Color(0f, 0f, 0f, 0f));
        var animBlack = vignette.AddComponent<Animator>();
        animBlack.Controller = new AnimatorController("DarknessBlack")
            .State("Black", new AnimationClip("black", Killer.Countdown, (_, t) => vignetteImage.Color = vignetteImage.Color.WithAlpha(Ramp(t))));

        // The meter: how far the running stage has darkened, and how many groups have been passed.
        var meter = Node("DarknessMeter", root, 1f, 1f, 420, 150, -250, -60);
        Keyed(Text("Caption", meter.Transform, "DARKNESS", 30, Dim, 0f, 1f, 250, 44, dx: 125, dy: -22), "DARKNESS");
        var track = Node("Track", meter.Transform, 0f, 1f, 400, 18, 200, -62);
        Image(track, "rounded", Magenta.WithAlpha(0.2f));
        var sliderObj = track;
        var slider = sliderObj.AddComponent<UiSlider>();
        var fill = Image(FullNode("Fill", sliderObj.Transform), "rounded", Magenta);
        fill.Type = ImageType.Filled;
        sliderObj.AddComponent(new SliderFillView { Slider = slider, Fill = fill, TrackWidth = 400f });
        var animSlider = sliderObj.AddComponent<Animator>();
        animSlider.Controller = new AnimatorController("DarknessSlider")
            .State("Rise", new AnimationClip("rise", Killer.Countdown, (_, t) => slider.Value = Ramp(t)));
        Keyed(Text("DodgedCaption", meter.Transform, "DODGED", 30, Dim, 0f, 0f, 250, 44, dx: 125, dy: 30), "DODGED");
        var count = Text("DodgedCount", meter.Transform, "0", 40, Cyan, 0f, 0f, 140, 50, bold: true, dx: 330, dy: 30);
        count.Alignment = TextAnchor.MiddleRight;
        holder.AddComponent(new DodgeCounter { Spawner = ctx.Obstacles, Text = count });
        overlay.SetActive(false);
        vignette.SetActive(false);
        meter.SetActive(false);

        var drone = new SceneObject("AudioDark", holder.Transform);
        var droneSource = drone.AddComponent<AudioSource>();
        droneSource.Clip = sounds is null ? null : Drone();
        droneSource.Loop = true;
        droneSource.Volume = 0.5f;
        droneSource.MixerGroup = "Music";

        // The darkness lives with the run: the visuals show while its holder is active.
        holder.AddComponent(new ShowWhileActive { Objects = new[] { overlay, vignette, meter } });

        var fadeWhite = FullNode("FadeWhite", root);
        Image(fadeWhite, "white", new Color(1f, 1f, 1f, 0.35f));
        fadeWhite.SetActive(false);
        var dieObj = new SceneObject("DieSound", holder.Transform);
        var die = dieObj.AddComponent<AudioSource>();
        die.Clip = sounds?.Explosion;
        die.PlayOnAwake = true;
        die.Enabled = false;

        // The darkness' own game over: music off, the countdown kept off, the run ended through the manager.
        var gameover = new SceneObject("Gameover");
        gameover.AddComponent(new DesMainMusic { Music = ctx.MusicSource });
        gameover.AddComponent(new desAmbience { Ambience = holder });
        gameover.AddComponent<EndRunWhenShown>();
        gameover.SetActive(false);

        var killers = new SceneObject[5];
        var reliefs = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            killers[i] = new SceneObject("Killer" + (i + 1), holder.Transform);
            killers[i].AddComponent(new Killer
            {
                Player = ctx.Player,
                Obstacles = ctx.Obstacles?.Owner,
                FadeWhite = fadeWhite,
                Gameover = gameover,
                DieSound = die,
                AnimacionDark = animDark,
                AudioDark = droneSource,
                DarknessBlack = animBlack,
                DarknesSlider = animSlider,
            });
            killers[i].SetActive(false);
            // The relief sounds live beside the countdown, so the last one outlasts it.
            reliefs[i] = new SceneObject("AudioDarkOFF" + (i + 1), ambience.Transform);
            var relief = reliefs[i].AddComponent<AudioSource>();
            relief.Clip = sounds?.SlowOut;
            relief.PlayOnAwake = true;
            reliefs[i].SetActive(false);
        }
        // Past the last stage the darkness goes for good: its overlays, its meter and the countdown
        // itself (with its drone) are destroyed, and the sound is light again.
        reliefs[4].AddComponent(new DestroyGO { GO1 = overlay, GO2 = vignette, GO3 = meter, GO4 = holder });

        var mixer = ctx.Scene.Engine.Audio.Mixer;
        mixer.DarkeningParameter = Darkness.Parameter;
        holder.AddComponent(new Darkness
        {
            mixer = mixer,
            DarkSlider = slider,
            TextoPickUp = count,
            Killer1 = killers[0], Killer2 = killers[1], Killer3 = killers[2], Killer4 = killers[3], Killer5 = killers[4],
            AudioDarkOFF1 = reliefs[0], AudioDarkOFF2 = reliefs[1], AudioDarkOFF3 = reliefs[2], AudioDarkOFF4 = reliefs[3], AudioDarkOFF5 = reliefs[4],
        });
        return holder;
    }

    // The darkness creeps in slowly and closes fast near the end of the 36 s.
    private static float Ramp(float t) => MathF.Pow(MathUtil.Clamp01(t / Killer.Countdown), 1.6f);

    /// <summary>A low, slowly beating drone that loops without a seam.</summary>
    private static AudioClip Drone() => _drone ??= MakeDrone();

    private static AudioClip? _drone;

    private static AudioClip MakeDrone()
    {
        const int rate = SoundBank.SampleRate;
        const float seconds = 4f;
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / rate;
            // Whole numbers of cycles in 4 s, so the loop joins cleanly.
            double s = Math.Sin(2 * Math.PI * 55 * t) + 0.6 * Math.Sin(2 * Math.PI * 55.5 * t) + 0.25 * Math.Sin(2 * Math.PI * 82.5 * t);
            samples[i] = (float)(0.18 * s);
        }
        return new AudioClip("Darkness drone", samples, 1, rate);
    }

    /// <summary>In this scene, playing again loads the scene afresh: the timeline, the gap schedule and the darkness are one per visit.</summary>
    private static void PlayAgainReloads(GameSceneContext ctx)
    {
        var canvas = ctx.HudCanvas?.Owner;
        if (canvas is null) return;
        foreach (var button in canvas.GetComponentsInChildren<UiButton>(includeInactive: true))
        {
            if (button.Owner.Name != "PlayAgainButton") continue;
            var loader = button.Owner.AddComponent<LoadInfinityScene>();
            var click = button.Owner.AddComponent<kt_PlayAudio>();
            if (ctx.Sounds is { } s) click.Clips = new[] { s.Click };
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => click.Play(0));
            button.OnClick.AddListener(loader.InfinityMode);
        }
    }
}
