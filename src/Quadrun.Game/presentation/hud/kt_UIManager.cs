/*
 * Turns the run's events and the player's menu choices into what the overlay shows. On start it
 * loads the stored options, fills the score panels and opens the start panel; after that the
 * global event bus leads it from play through points to the game over, and PlayAgain leads back.
 * The start and game-over panels close in two steps: the animator's "show" flag goes off first,
 * and a timed routine switches the object off later. The game manager is asked for the mode each
 * time, and the mode picks the score keys, text sizes and objects used.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Quadrun.Game;
using Quadrun.Runtime;
using Quadrun.Runtime.Scheduling;

namespace Kelvari;

/// <summary>
/// The in-game overlay: running score, start panel, game-over panel with best and last scores,
/// new-high-score badge, pause pages and the quality, sound and volume options. Driven by the run's
/// events and by the controls bound to its public operations.
/// </summary>
public class kt_UIManager : Component
{
    // {1} is the heading in the current language ("BEST SCORE", "LAST SCORE", "SCORE").
    public const string LevelBestFormat = "{1}\n<size=125><b>{0}</b></size>";
    public const string LevelLastFormat = "{1}\n<size=125><b>{0}</b></size>";
    public const string LevelScoreFormat = "{1}\n<size=200><b>{0}</b></size>";
    /// <summary>
    /// The Free formats serve whenever LevelMode is false; SetupScore picks the set.
    /// </summary>
    public const string FreeBestFormat = "{1}\n<size=100><b>{0}</b></size>";
    public const string FreeLastFormat = "{1}\n<size=110><b>{0}</b></size>";
    public const string FreeScoreFormat = "{1}\n<size=150><b>{0}</b></size>";
    public const string ClickToPlay = "CLICK TO PLAY", SpaceToFlip = "SPACE TO FLIP";
    public const string ArrowsHint = "Press arrow left to turn left and right to turn right";

    #region Scene references

    public Label ScoreText = null!;
    public Label LastScoreText = null!;
    public Label BestScoreText = null!;
    public Label GameOverScoreText = null!;
    public Label InstructionText = null!;
    public Label FlipText = null!;
    public Label LevelGameOverText = null!;
    public Label QualityText = null!;
    public Label AudioEnableText = null!;
    public Label TapInitText = null!;
    public UiSlider VolumeSlider = null!;
    public Animator MenuAnim = null!;
    public Animator BeginAnim = null!;
    public Animator NewHighScoreAnim = null!;
    public Animator PointScoreAnim = null!;
    public Animator PMWindows = null!;
    public SceneObject NewHighScoreBox = null!;
    public SceneObject ScoreUI = null!;
    /// <summary>
    /// A page's place in this array is the id that ChangePauseWindow takes.
    /// </summary>
    public SceneObject[] PauseWindows = Array.Empty<SceneObject>();

    /// <summary>Inactive object whose <see cref="ReLoadLevel"/> reloads this level when switched on.</summary>
    public SceneObject? ReloadLevel;

    #endregion

    /// <summary>
    /// Both flags mirror stored preferences: LoadPrefs sets them, and SetQuality and SetAudioEnable
    /// flip them and store the result.
    /// </summary>
    public bool quality;
    public bool audioEnable;

    /// <summary>
    /// The two colours differ in alpha alone, so the cross-fade changes how visible the text is and
    /// not its hue.
    /// </summary>
    private static readonly Color InstructionShown = new(0f, 0f, 0f, 1f);
    private static readonly Color InstructionHidden = new(0f, 0f, 0f, 0f);

    private static kt_GameManager? Manager => kt_GameManager.Instance;
    /// <summary>
    /// With no game manager in place the overlay behaves as in level mode.
    /// </summary>
    private static bool LevelMode => (Manager?.m_GameMode ?? GameMode.PickUp) == GameMode.PickUp;

    protected override void OnStart()
    {
        // The order matters in level mode: SetupScore switches ScoreUI off and OnPlayAgain
        // switches it on again, so the other way round it would stay hidden until play starts.
        LoadPrefs();
        SetupScore();
        OnPlayAgain();
    }

    protected override void OnEnable()
    {
        // Each listener added here is removed in OnDisable with the same method and event type;
        // one left out there would still be called by the global bus while the overlay is off.
        var bus = kt_Event.Global;
        bus.AddListener<kt_GlobalEvents.OnStartPlay>(OnStartPlay);
        bus.AddListener<kt_GlobalEvents.OnFailGame>(OnFailGame);
        bus.AddListener<kt_GlobalEvents.OnPoint>(OnPoint);
        bus.AddListener<kt_GlobalEvents.OnNewHighScore>(OnNewHigScore);
    }

    protected override void OnDisable()
    {
        var bus = kt_Event.Global;
        bus.RemoveListener<kt_GlobalEvents.OnStartPlay>(OnStartPlay);
        bus.RemoveListener<kt_GlobalEvents.OnFailGame>(OnFailGame);
        bus.RemoveListener<kt_GlobalEvents.OnPoint>(OnPoint);
        bus.RemoveListener<kt_GlobalEvents.OnNewHighScore>(OnNewHigScore);
    }

    public void LoadPrefs()
    {
        // Sound is on unless something other than 1 is stored, and only exactly 1 counts as on,
        // for the flag and the audio pause alike.
        int s = Prefs.GetInt(KeyMasters.Sound, 1);
        audioEnable = s == 1;
        Engine.Audio.Paused = s != 1;
        AudioEnableText.Text = GameTexts.Sound(audioEnable);

        // Quality starts as off when nothing is stored. Only the flag and caption are set here;
        // the manager is told in SetQuality, when the player switches it.
        int q = Prefs.GetInt(KeyMasters.Quality, 0);
        quality = q == 1;
        QualityText.Text = GameTexts.Quality(q == 1);

        float v = Prefs.GetFloat(KeyMasters.Volume, 1f);
        // SetVolume also writes the value back, so the first start stores the default of 1.
        SetVolume(v);
        VolumeSlider.Value = v;
    }

    /// <summary>
    /// Fills the start and game-over texts from the preferences and the manager. It runs at start
    /// and again at each game over, so it must also put back what play has changed: the score
    /// display and the instruction text.
    /// </summary>
    public void SetupScore()
    {
        bool level = LevelMode;
        if (level)
        {
            ScoreUI.SetActive(false);
            ScoreText.Owner.SetActive(false);
        }
        InstructionText.SetAlpha(0f);
        if (!kt_Utils.IsMobile) ShowDesktopHints();

        var gm = Manager;
        int lastLevel = gm?.lastLevel ?? 0;
        int cache = gm?.CacheScore ?? 0;
        // lastLevel counts from zero and the label from one: a lastLevel of 0 shows "1".
        LevelGameOverText.Text = Decimal(lastLevel + 1);
        if (level)
        {
            Write(BestScoreText, LevelBest, Prefs.GetInt(KeyMasters.BestScore, 0), "BEST_SCORE");
            Write(LastScoreText, LevelLast, Prefs.GetInt(KeyMasters.LastScore, 0), "LAST_SCORE");
            Write(GameOverScoreText, LevelScore, cache, "SCORE");
        }
        else
        {
            Write(BestScoreText, FreeBest, Prefs.GetInt(KeyMasters.BestScoreProgresive, 0), "BEST_SCORE");
            Write(LastScoreText, FreeLast, Prefs.GetInt(KeyMasters.LastScoreProgresive, 0), "LAST_SCORE");
            Write(GameOverScoreText, FreeScore, cache, "SCORE");
        }
    }

    // Builds that are not mobile carry the click, flip and arrow hints.
    private void ShowDesktopHints()
    {
        TapInitText.Text = ClickToPlay;
        FlipText.Text = SpaceToFlip + "\n" + ArrowsHint;
    }

    /// <summary>
    /// The game-over panel's PLAY AGAIN. In level mode the level starts again from its beginning (its
    /// timeline, music, progress and stars run on their own clock and would carry on behind a retry in
    /// the same scene), so the scene's reload object is switched on; in infinity mode the run restarts here.
    /// </summary>
    public void PlayAgain()
    {
        // A level scene without a reload object restarts in place, as infinity mode does.
        if (LevelMode && ReloadLevel != null) ReloadLevel.SetActive(true);
        else OnPlayAgain();
    }

    public void OnPlayAgain()
    {
        BeginAnim.Owner.SetActive(true);
        if (LevelMode) ScoreUI.SetActive(true);
        BeginAnim.SetBool("show", true);
        MenuAnim.SetBool("show", false);
        // The menu's object is switched off only after a wait, because switching it off now would
        // cut its closing animation short.
        StartRoutine(WaitForDesactive(MenuAnim.Owner, MenuAnim.CurrentClipCount(0)), nameof(WaitForDesactive));
    }

    public void OnStartPlay(kt_GlobalEvents.OnStartPlay e)
    {
        // Undoes the hiding done by SetupScore and OnFailGame, so the running score is visible
        // only during play.
        ScoreText.Owner.SetActive(true);
        if (LevelMode) ScoreUI.SetActive(true);
        NewHighScoreBox.SetActive(false);
        InstructionText.CrossFadeColor(InstructionShown, 2f, true, true);
        BeginAnim.SetBool("show", false);
        StartRoutine(WaitForDesactive(BeginAnim.Owner, BeginAnim.CurrentClipCount(0)), nameof(WaitForDesactive));
        // The instruction takes 2 seconds to fade in and starts to fade out at 3, so it stands
        // fully visible for about one second and is gone at about 4.
        Invoke(nameof(HideFirstText), 3f);
    }

    public void HideFirstText() => InstructionText.CrossFadeColor(InstructionHidden, 1f, true, true);

    public void OnPoint(kt_GlobalEvents.OnPoint e)
    {
        // The event's value replaces the text as it is; nothing is added up here.
        ScoreText.Text = Decimal(e.Point);
        PointScoreAnim.Play("Point", 0, 0f);
    }

    public void OnFailGame(kt_GlobalEvents.OnFailGame e)
    {
        // Reads the best, last and cached scores now, so they must be up to date before the event
        // is raised or the panel shows old numbers.
        SetupScore();
        // SetupScore hides the running score in level mode only; this line covers infinity mode
        // too.
        ScoreText.Owner.SetActive(false);
        StartRoutine(WaitForShowGOUI(), nameof(WaitForShowGOUI));
    }

    public void OnNewHigScore(kt_GlobalEvents.OnNewHighScore e)
    {
        // A record that falls while the run is still going shows no badge here.
        if (!e.OnFinish) return;
        // The box appears at once, but its animation waits 3.5 seconds, which is 2 seconds after
        // the game-over menu if both events come together.
        StartRoutine(PlayAnimationDelay(NewHighScoreAnim, "show", 3.5f, true, 0f), nameof(PlayAnimationDelay));
        NewHighScoreBox.SetActive(true);
    }

    public IEnumerator WaitForShowGOUI() => RoutineBody.Reuse(ref _showGameOver).For(this);

    // Made with the manager: a game over shows its menu again and makes nothing for its routine.
    private ShowGameOverBody? _showGameOver = new();

    // Shows the game-over menu a second and a half after the game over.
    private sealed class ShowGameOverBody : RoutineBody<kt_UIManager>
    {
        /// <summary>
        /// Works as a hand-written iterator: the first call hands out the wait, the second shows
        /// the menu and ends, and with Step at -1 any later call just returns false.
        /// </summary>
        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                Current = WaitSeconds.For(1.5f);
                return true;
            }
            if (Step == 1)
            {
                Of.MenuAnim.Owner.SetActive(true);
                Of.MenuAnim.SetBool("show", true);
            }
            Step = -1;
            Current = null;
            return false;
        }
    }

    public IEnumerator PlayAnimationDelay(Animator anim, string animClip, float delay, bool desactive, float timeanim) =>
        RoutineBody.Reuse(ref _playDelayed).For(this, anim, animClip, delay, desactive, timeanim);

    public IEnumerator WaitForDesactive(SceneObject obj, float time) => RoutineBody.Reuse(ref _hideLater).For(obj, time);

    // Kept: a new best score (often in play) and every PLAY AGAIN start them, and make nothing then.
    private PlayDelayedBody? _playDelayed = new();
    private HideLaterBody? _hideLater = new();

    // After a delay, shows an animation's object and plays a clip; perhaps hides it again when the clip is over.
    private sealed class PlayDelayedBody : RoutineBody<kt_UIManager>
    {
        private Animator _anim = null!;
        private string _clip = "";
        private float _delay, _time;
        private bool _hideAfter;

        public PlayDelayedBody For(kt_UIManager of, Animator anim, string clip, float delay, bool hideAfter, float time)
        {
            // The inherited one-argument For takes the manager, which MoveNext later reaches
            // through Of; the other arguments wait in fields until the delay is over.
            For(of);
            _anim = anim;
            _clip = clip;
            _delay = delay;
            _hideAfter = hideAfter;
            _time = time;
            return this;
        }

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                Current = WaitSeconds.For(_delay);
                return true;
            }
            if (Step != 1) return false;
            Step = -1;
            var anim = _anim;
            anim.Owner.SetActive(true);
            anim.Play(_clip, 0, _time);
            // The hiding is a second routine with its own body, timed by the length of the state
            // now playing.
            if (_hideAfter) Of.StartRoutine(Of.WaitForDesactive(anim.Owner, anim.CurrentStateLength(0)), nameof(WaitForDesactive));
            return false;
        }
    }

    // Hides an object after a time.
    private sealed class HideLaterBody : RoutineBody
    {
        private SceneObject _target = null!;
        private float _time;

        public HideLaterBody For(SceneObject target, float time)
        {
            _target = target;
            _time = time;
            return this;
        }

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                Current = WaitSeconds.For(_time);
                return true;
            }
            if (Step != 1) return false;
            Step = -1;
            _target.SetActive(false);
            return false;
        }
    }

    public void ChangePauseWindow(int id)
    {
        // The change animation starts first and the pages swap 0.2 seconds into it.
        PMWindows.Play("change", 0, 0f);
        StartRoutine(WaitActiveInArray(PauseWindows, id, 0.2f), nameof(WaitActiveInArray));
    }

    public IEnumerator WaitActiveInArray(SceneObject[] obj, int index, float time)
    {
        // Waits in real seconds, so the swap does not depend on how fast game time runs while
        // paused.
        yield return WaitRealSeconds.For(time);
        for (int i = 0; i < obj.Length; i++) obj[i].SetActive(false);
        // The index must lie inside the array: a wrong one throws here, after all the pages have
        // been switched off.
        obj[index].SetActive(true);
    }

    public void SetQuality()
    {
        quality = !quality;
        Manager?.ChangeQualityGame(quality);
        QualityText.Text = GameTexts.Quality(quality);
        // Stored as 1 or 0, the form LoadPrefs compares with 1.
        Prefs.SetInt(KeyMasters.Quality, quality ? 1 : 0);
    }

    public void SetAudioEnable()
    {
        audioEnable = !audioEnable;
        // Muting pauses the audio and leaves the master volume alone, so the slider's setting
        // survives it.
        Engine.Audio.Paused = !audioEnable;
        AudioEnableText.Text = GameTexts.Sound(audioEnable);
        Prefs.SetInt(KeyMasters.Sound, audioEnable ? 1 : 0);
    }

    public void SetVolume(float v)
    {
        Engine.Audio.MasterVolume = v;
        Prefs.SetFloat(KeyMasters.Volume, v);
    }

    /// <summary>
    /// The invariant culture keeps the digits the same whatever the system's region.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Parsed once for the type, so that Write does not parse a format at each game over.
    /// </summary>
    private static readonly CompositeFormat LevelBest = CompositeFormat.Parse(LevelBestFormat), LevelLast = CompositeFormat.Parse(LevelLastFormat),
        LevelScore = CompositeFormat.Parse(LevelScoreFormat), FreeBest = CompositeFormat.Parse(FreeBestFormat),
        FreeLast = CompositeFormat.Parse(FreeLastFormat), FreeScore = CompositeFormat.Parse(FreeScoreFormat);

    // The panel's score lines are put together in the labels' own characters: a game over makes no strings.
    private static void Write(Label label, CompositeFormat format, int value, string headingKey)
    {
        // The value goes in as {0} and the heading as {1}: 42 under "BEST SCORE" in LevelBest
        // gives that heading, a line break and 42 in size 125.
        string heading = GameTexts.Text(headingKey);
        Span<char> text = stackalloc char[256];
        // TryWrite fails when the text is longer than the 256 characters of the buffer, as a long
        // translated heading could make it; the line is then built as an ordinary string, so it is
        // never cut off.
        if (text.TryWrite(CultureInfo.InvariantCulture, format, out int n, value, heading)) label.SetChars(text[..n]);
        else label.Text = string.Format(CultureInfo.InvariantCulture, format, value, heading);
    }
}
