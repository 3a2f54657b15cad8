using System.Collections;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// What every level timeline holds: the scene references its steps and its completion block use, the
/// star values and the star display <c>Contador</c> of the completion panel.
/// </summary>
public abstract class LevelAmbience : TimelineComponent
{
    #region Scene references

    public SceneObject? Light;
    public SceneObject? GManager;
    public SceneObject? White;
    public SceneObject? KickWhite;
    public SceneObject? KickWhite2;
    public SceneObject? Save;
    public SceneObject? Player;
    public SceneObject? White2;
    public SceneObject? ScriptLogros;
    public SceneObject? SoundWin;
    public SceneObject? ScorePanel;
    public SceneObject? Texto;
    public SceneObject? Star1, Star2, Star3;
    public SceneObject? Star11, Star22, Star33;
    public SceneObject? ButtonHome, ButtonNext;
    public SceneObject? ProgressBar, SoundProgressBar;
    public SceneObject? ScorePickUp;
    public AudioSource? MusicaLevel;

    public int PrimeraEstrella = 500;
    public int SegundaEstrella = 1000;
    public int TerceraEstrella = 1500;

    #endregion

    #region Taken from the scene at creation

    public kt_ObstaclesManager? Script;
    public Saver? Script2;
    public PlayGamesLogros? Logros;
    public Light? Luz;

    #endregion

    /// <summary>Takes the references derived from the scene objects, in the level's own order.</summary>
    public abstract void TakeReferences();

    /// <summary>At creation the component takes its derived references.</summary>
    protected override void OnCreate() => TakeReferences();

    /// <summary>The level's number in the catalogue.</summary>
    public abstract int LevelNumber { get; }

    /// <summary>
    /// A practice run: the show plays to its end, but writes nothing to the player's progress (no
    /// completion or unlock keys, no saved score, no achievement) and shows no stars and no way on to
    /// the next level.
    /// </summary>
    public bool Practice;

    protected override bool Allows(TimelineAction action) => !Practice || action.Kind switch
    {
        TimelineActionKind.StoreInt or TimelineActionKind.SaveScore or TimelineActionKind.Achievement => false,
        TimelineActionKind.Start => action.Target != nameof(Contador),
        TimelineActionKind.Show => action.Target is not ("Star1" or "Star2" or "Star3" or "ButtonNext"),
        _ => true,
    };

    /// <summary>The level's catalogue row.</summary>
    public LevelRow Row => LevelCatalogue.For(LevelNumber);

    protected override void OnEnable()
    {
        base.OnEnable();
        kt_Event.Global.AddListener<kt_GlobalEvents.OnFailGame>(OnFailGame);
    }

    protected override void OnDisable() => kt_Event.Global.RemoveListener<kt_GlobalEvents.OnFailGame>(OnFailGame);

    /// <summary>
    /// A failed attempt ends the level's show where it is: a scene left open behind the game-over panel
    /// must not go on to complete the level (a retry reloads the scene and starts the show again).
    /// </summary>
    private void OnFailGame(kt_GlobalEvents.OnFailGame e) => StopAllRoutines();

    /// <summary>The preference key of the level's star score ("PuntajeRecord", "PuntajeRecordL2" ...).</summary>
    public string StarKey => Row.StarKey;

    /// <summary>The level's routines, from its timeline file.</summary>
    public override IReadOnlyDictionary<string, TimelineStep[]> Timeline => TimelineLibrary.Get(Row.Timeline);

    /// <summary>Reveals the filled stars one by one, 0.3 s apart, from the stored star score.</summary>
    public IEnumerator Contador()
    {
        int state = Next(0);
        while (state != 0)
        {
            yield return WaitSeconds.For(0.3f);
            switch (state)
            {
                case 1: Star11?.SetActive(true); state = Next(1); break;
                case 2: Star11?.SetActive(true); state = 3; break;
                case 3: Star22?.SetActive(true); state = Prefs.GetInt(StarKey, 0) == TerceraEstrella ? 4 : 0; break;
                case 4: Star11?.SetActive(true); state = 5; break;
                case 5: Star22?.SetActive(true); state = 6; break;
                default: Star33?.SetActive(true); state = 0; break;
            }
        }
    }

    // The tests of states 0 and 1: the key is read again at every test. 0 means the display ends.
    private int Next(int from)
    {
        if (from == 0 && Prefs.GetInt(StarKey, 0) == PrimeraEstrella) return 1;
        if (Prefs.GetInt(StarKey, 0) == SegundaEstrella) return 2;
        if (Prefs.GetInt(StarKey, 0) == TerceraEstrella) return 4;
        return 0;
    }
}
