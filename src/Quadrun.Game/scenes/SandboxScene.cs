using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The game core on its own: a game manager with the real HUD and camera rig, a floor that scrolls
/// and a player body, but no tunnel sides, spawner or player controls. Runs start, score, pause and
/// end only when told to, so the core's rules can be driven and measured in isolation.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static void Build(Scene scene)
    {
        var ctx = new GameSceneContext(scene, new GameSceneOptions { SceneName = Name, PickUps = false });
        var mats = ctx.Materials = new WorldMaterials();
        mats.Floor.SetColor(ShaderProperty.Color, new Color(0.1f, 0.6f, 1f));

        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(6, 0.1f, 60);
        floor.Transform.LocalPosition = new Vector3(0, -ctx.Options.TunnelHalfWidth, 25);
        floor.AddComponent<MeshRenderer>().Material = mats.Floor;

        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.LocalPosition = new Vector3(0, -ctx.Options.TunnelHalfWidth + 0.5f, 0);
        player.AddComponent<MeshRenderer>().Material = mats.Player;
        player.SetActive(false);
        ctx.Player = player;

        var light = new SceneObject("Light");
        light.AddComponent<Light>();
        light.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        light.SetActive(false);
        ctx.Light = light;

        ctx.ambienceColor = new SceneObject("Ambience");
        ctx.ambienceColor.AddComponent<ColorAmbienceLevel1>();
        ctx.ambienceColor.SetActive(false);

        var audio = new SceneObject("Audio");
        ctx.SfxSource = new SceneObject("Sfx", audio.Transform).AddComponent<AudioSource>();
        ctx.VoiceSource = new SceneObject("Voice", audio.Transform).AddComponent<AudioSource>();
        ctx.VoiceSource.MixerGroup = "Voice";
        var mixer = scene.Engine.Audio.Mixer;
        ctx.NormalSnap = new AudioMixerSnapshot("Normal", mixer);
        ctx.PauseSnap = new AudioMixerSnapshot("Pause", mixer, -12f, 800f);

        ctx.GameManagerObject = new SceneObject("GameManager");
        ctx.GameManagerObject.AddComponent<kt_Ad>();
        var music = ctx.MusicSource = ctx.GameManagerObject.AddComponent<AudioSource>();
        music.MixerGroup = "Music";
        music.Loop = true;
        var gm = ctx.GameManager = new kt_GameManager();

        HudBuilder.Build(ctx);
        CameraRigBuilder.Build(ctx);
        if (ctx.StartButton?.GetComponent<UiButton>() is { } start) start.OnClick.AddListener(gm.StartGame);

        gm.Levels = new List<kt_LevelInfo>
        {
            new() { Name = "LEVEL 1", Speed = 1, PointsNeeded = 10, ProgresiveNeeded = 100 },
            new() { Name = "LEVEL 2", SubName = "FASTER", Speed = 2, PointsNeeded = 25, ProgresiveNeeded = 300, ObstaclesLevel = 1, isNewLevel = true },
            new() { Name = "LEVEL 3", Speed = 3, PointsNeeded = int.MaxValue, ProgresiveNeeded = int.MaxValue, ObstaclesLevel = 2, isNewLevel = true },
        };
        gm.SfxSource = ctx.SfxSource;
        gm.VoiceSource = ctx.VoiceSource;
        gm.NormalSnap = ctx.NormalSnap;
        gm.PauseSnap = ctx.PauseSnap;
        gm.player = player.Transform;
        gm.LevelMats = mats.LevelMats;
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
        gm.Light = light;
        ctx.GameManagerObject.AddComponent(gm);
    }
}
