using System.Numerics;
using Kelvari;
using Marrowick;
using Quadrun.Game.Content;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// Assembles a game scene (a level or the infinity scene): the world and the manager objects first,
/// then the HUD and the camera rig, then the level's own content, and last the game manager's wiring
/// from the context, the ghost of the best run when the player asked for one, and the scene's
/// translator of fixed texts.
/// </summary>
public static class GameSceneBuilder
{
    public static GameSceneContext Build(Scene scene, GameSceneOptions options)
    {
        var ctx = new GameSceneContext(scene, options);
        ctx.Sounds = options.WithSound ? GameSounds.Get() : null;

        WorldBuilder.Build(ctx);
        TunnelPortal.Build();
        if (ctx.Player is not null) ctx.Skins = SkinCatalogue.Wearer(ctx.Player);
        BuildManagerObjects(ctx);

        HudBuilder.Build(ctx);
        if (ctx.StartButton?.GetComponent<UiButton>() is { } start) start.OnClick.AddListener(ctx.GameManager!.StartGame);
        BuildCameraRig(ctx);

        options.AddLevelContent?.Invoke(ctx);

        WireGameManager(ctx);
        GhostBody.Add(ctx);
        LocalizationSetup.EnsureSceneTranslatable(ctx.HudCanvas!.Owner);
        return ctx;
    }

    /// <summary>The game manager object with its audio sources, snapshots, the light and the timeline holder.</summary>
    public static void BuildManagerObjects(GameSceneContext ctx)
    {
        var managerObj = new SceneObject("GameManager");
        managerObj.AddComponent<kt_Ad>();
        var music = managerObj.AddComponent<AudioSource>();
        music.MixerGroup = "Music";
        music.Loop = true;
        // The track keeps the show's clock: it holds in a pause and slows in slow motion with the timeline.
        music.GameTime = true;
        ctx.GameManagerObject = managerObj;
        ctx.MusicSource = music;
        ctx.GameManager = new kt_GameManager();

        var sfx = new SceneObject("Sfx", managerObj.Transform).AddComponent<AudioSource>();
        if (ctx.Sounds is { } bank) sfx.Owner.AddComponent<FlipSound>().Clip = bank.Flip;
        var voice = new SceneObject("Voice", managerObj.Transform).AddComponent<AudioSource>();
        voice.MixerGroup = "Voice";
        ctx.SfxSource = sfx;
        ctx.VoiceSource = voice;
        var mixer = ctx.Scene.Engine.Audio.Mixer;
        ctx.NormalSnap = new AudioMixerSnapshot("Normal", mixer);
        ctx.PauseSnap = new AudioMixerSnapshot("Pause", mixer, -12f, 800f);

        var light = new SceneObject("Light");
        var l = light.AddComponent<Light>();
        l.Color = new Color(0.85f, 0.9f, 1f);
        l.Intensity = 1.1f;
        light.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        light.SetActive(false);
        ctx.Light = light;

        // The level's timeline goes here; the game manager switches it on at every run start.
        var ambience = new SceneObject("ambienceColor");
        ambience.SetActive(false);
        ctx.ambienceColor = ambience;
    }

    /// <summary>The presentation's camera rig; a plain camera behind the body if it made none.</summary>
    private static void BuildCameraRig(GameSceneContext ctx)
    {
        CameraRigBuilder.Build(ctx);
        if (ctx.Camera != null) return;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0f, 2.2f, -6f);
        cam.Transform.LocalEulerAngles = new Vector3(8f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.02f, 0.02f, 0.06f);
        camera.FieldOfView = 70f;
        ctx.Camera = camera;
    }

    /// <summary>Fills every field of the game manager from the context and attaches it.</summary>
    public static void WireGameManager(GameSceneContext ctx)
    {
        var gm = ctx.GameManager!;
        var o = ctx.Options;
        gm.Levels = o.Levels ?? SpeedLevels.Create();
        // Every speed level is announced aloud, one second after it is reached (with sound on).
        if (ctx.Sounds is not null)
            for (int i = 0; i < gm.Levels.Count; i++) gm.Levels[i].m_AudioClip ??= VoiceLines.ForLevel(i + 1);
        gm.RateTimeScore = 0.25f;
        var sounds = ctx.Sounds;
        gm.pointSound = sounds?.Pickup;
        gm.progresivePointSound = sounds?.Passed;
        gm.musics = o.Musics ?? (sounds is null ? Array.Empty<AudioClip>() : AllMusic(sounds));
        gm.audioSource = ctx.MusicSource;
        gm.NormalSnap = ctx.NormalSnap;
        gm.PauseSnap = ctx.PauseSnap;
        gm.SfxSource = ctx.SfxSource;
        gm.VoiceSource = ctx.VoiceSource;
        gm.player = ctx.Player?.Transform;
        gm.LevelMats = ctx.Materials?.LevelMats ?? Array.Empty<Material>();
        gm.LevelText = ctx.LevelText;
        gm.SubLevelText = ctx.SubLevelText;
        gm.ProgresiveScoreText = ctx.ProgresiveScoreText;
        gm.ScreenShotImage = ctx.ScreenShotImage;
        gm.FilledScoreImg = ctx.FilledScoreImg;
        gm.GameModeScore = ctx.GameModeScore;
        gm.ScorePAnim = ctx.ScorePAnim;
        gm.PauseAnim = ctx.PauseAnim;
        gm.Boton = ctx.Boton;
        gm.Boton2 = ctx.Boton2;
        gm.ambienceColor = ctx.ambienceColor;
        gm.Light = ctx.Light;
        ctx.GameManagerObject!.AddComponent(gm);
    }

    private static AudioClip[] AllMusic(GameSounds sounds)
    {
        var clips = new AudioClip[GameSounds.MusicTrackCount];
        for (int i = 0; i < clips.Length; i++) clips[i] = sounds.Music(i);
        return clips;
    }
}
