using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// What the game scene builder hands to the HUD, camera-rig and level-content builders while a game
/// scene is being assembled. The world builder fills the world fields first; the HUD builder fills
/// the HUD fields and the camera-rig builder the camera fields; at the end the game manager is
/// wired from here.
/// </summary>
public sealed class GameSceneContext
{
    public GameSceneContext(Scene scene, GameSceneOptions options)
    {
        Scene = scene;
        Options = options;
    }

    public Scene Scene;
    public GameSceneOptions Options;

    #region World (filled by the world builder)

    /// <summary>The game manager component; added to its object once every field is wired.</summary>
    public kt_GameManager? GameManager;
    public SceneObject? GameManagerObject;
    /// <summary>The player body (name "Player", tag "Player"); inactive until a run starts.</summary>
    public SceneObject? Player;
    public kt_PlayerController? PlayerController;
    /// <summary>Wears the chosen skin on the player body when the scene starts.</summary>
    public SkinSelector? Skins;
    /// <summary>Root of the tunnel: walls, floor, corner zones and the side changer.</summary>
    public SceneObject? TunnelRoot;
    public kt_ChangerManager? Changer;
    public kt_ObstaclesManager? Obstacles;
    /// <summary>The shared materials of the world, for palettes and timelines.</summary>
    public WorldMaterials? Materials;
    /// <summary>Inactive holder of the level's timeline component; the game manager activates it at start.</summary>
    public SceneObject? ambienceColor;
    /// <summary>The scene light; inactive until a run starts.</summary>
    public SceneObject? Light;
    public AudioSource? MusicSource, SfxSource, VoiceSource;
    /// <summary>The synthesized sounds (null when the scene is built without sound).</summary>
    public Quadrun.Game.Content.GameSounds? Sounds;
    /// <summary>The obstacle group, item and explosion templates of the spawner.</summary>
    public ObstacleCatalogue.Templates? ObstacleTemplates;
    public AudioMixerSnapshot? NormalSnap, PauseSnap;

    #endregion

    #region HUD (filled by the HUD builder)

    public Canvas? HudCanvas;
    public Label? LevelText, SubLevelText;
    public Label? ProgresiveScoreText;
    public UiImage? ScreenShotImage;
    public UiImage? FilledScoreImg;
    /// <summary>The score panels per mode: index 0 level mode, index 1 infinity mode.</summary>
    public SceneObject[] GameModeScore = Array.Empty<SceneObject>();
    public Animator? ScorePAnim;
    public Animator? PauseAnim;
    /// <summary>The two slow-motion buttons.</summary>
    public SceneObject? Boton, Boton2;
    /// <summary>The start / play-again control (tag "Submit").</summary>
    public SceneObject? StartButton;
    public SceneObject? PauseButton;
    public kt_Showwave? Flash;
    public SceneObject? WhiteMotion;
    public kt_UIManager? Hud;
    public kt_StreakManager? Streak;
    public kt_Stylish? Stylish;
    /// <summary>The game-over panel's WATCH REPLAY control, told the scene it replays.</summary>
    public WatchReplayButton? ReplayButton;

    #endregion

    #region Camera (filled by the camera-rig builder)

    public Camera? Camera;
    public BloomEffect? BloomEffect;
    public FastGlitch? Glitch;
    public kt_CameraController? CameraRig;
    public kt_Shaker? Shaker;
    public kt_SlowMotion? SlowMotion;
    public camaraLentaScript? SlowMotionButtons;

    #endregion
}

/// <summary>The knobs of a game scene that do not depend on the mode.</summary>
public sealed class GameSceneOptions
{
    /// <summary>The name the scene is registered under ("Level1", "Infinity", ...).</summary>
    public string SceneName = "Level1";
    /// <summary>Half width of the floor band the player may steer in, in world units.</summary>
    public float TunnelHalfWidth = 3f;
    /// <summary>Gap between obstacle groups in seconds at start (the timeline may change it).</summary>
    public float ObstacleWait = 1.2f;
    /// <summary>Whether pick-ups are placed in the groups (level mode only in any case).</summary>
    public bool PickUps = true;
    /// <summary>The speed levels; null uses the standard list.</summary>
    public List<kt_LevelInfo>? Levels;
    /// <summary>Synthesize and play sounds (tests and benchmarks may go without).</summary>
    public bool WithSound = true;
    /// <summary>The level music tracks; null uses the shared music bank.</summary>
    public AudioClip[]? Musics;
    /// <summary>Puts the level's own content (timeline, overlays, completion panel) into the scene.</summary>
    public Action<GameSceneContext>? AddLevelContent;
}
