using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Quadrun.Game;
using Quadrun.Runtime;
using Quadrun.Runtime.Scheduling;

namespace Kelvari;

/// <summary>
/// Owns a run of the game scene: mode, points, speed level, pause, game over and the scores kept
/// between runs. Tells the other parts what happened on the event bus, and asks the presentation
/// parts directly for shakes, flashes, slow motion, colour styles and the end-of-run screenshot.
/// </summary>
public class kt_GameManager : Singleton<kt_GameManager>
{
    public static kt_GameManager? Instance => mInstance;

    #region Configuration (authored in the scene)

    public GameMode m_GameMode = GameMode.PickUp;
    public List<kt_LevelInfo> Levels = new();
    public float RateTimeScore = 0.25f;
    public Vector2 PerSecondPoints = new(3, 7);
    public AudioClip? pointSound;
    public AudioClip? progresivePointSound;
    public AudioClip[] musics = Array.Empty<AudioClip>();
    public AudioSource? audioSource;
    public AudioMixerSnapshot? NormalSnap, PauseSnap;
    public AudioSource? SfxSource;
    public AudioSource? VoiceSource;
    public Transform? player;
    public Material[] LevelMats = Array.Empty<Material>();
    public Label? LevelText, SubLevelText;
    public Label? ProgresiveScoreText;
    public UiImage? ScreenShotImage;
    public UiImage? FilledScoreImg;
    public SceneObject[] GameModeScore = Array.Empty<SceneObject>();
    public Animator? ScorePAnim;
    public Animator? PauseAnim;
    public SceneObject? Boton, Boton2;
    public SceneObject? ambienceColor;
    public SceneObject? Light;

    /// <summary>Whether a run's end stores the last and best scores (a practice run does not).</summary>
    public bool KeepsScores = true;

    #endregion

    #region Run-time state

    public Vector3 CacheDefaultPlayerScale;
    public Vector3 cacheDeafultPlayerPosition;
    public UiButton? desSlowMotion, desSlowMotion2;
    public LevelAmbience? Ambience;
    public int _point;
    public int PointByLevel;
    public int NextScoreByLevel;
    public float prevRealTime, thisRealTime;
    public int CacheLastScore;
    public int CacheScore;
    public int PlayTimes;
    public int currentObstacleLevel;
    public int progresiveScore;
    public int CurrentCompleteLevel;
    public bool isPause;
    public Texture2D? cacheScreenShot;
    public bool LowSettings;
    public kt_Ad? Ad;
    public object? JavaClass2;
    public bool isGameOver;
    public int lastLevel;
    public bool takeInProgress;
    public string path = "";
    /// <summary>Whether the last share wrote its picture (a failed write is not shown to the player as saved).</summary>
    public bool shareSaved;

    #endregion

    private static readonly int MainTexId = ShaderProperty.MainTex;

    #region Read-only views

    public int GetCurrentObstacleLevel => currentObstacleLevel;
    public int GetCacheScore => CacheScore;
    public int CurrentLevel => lastLevel + 1;
    public bool HaveMoreLevels => lastLevel <= Levels.Count - 1;
    public float ScrollSpeed => GetLevelSpeed();

    /// <summary>Frame time that ignores the global time scale (real time while paused).</summary>
    public float deltaTime => Clock.TimeScale > 0f ? Clock.DeltaTime / Clock.TimeScale : thisRealTime - prevRealTime;

    #endregion

    protected override void OnCreate()
    {
        isGameOver = true;
        LoadSettings();
        audioSource = GetComponent<AudioSource>();
        Ad = FindAnyComponent<kt_Ad>();
        Clock.TargetFrameRate = 60;
        PauseSnap?.TransitionTo(1f);
        if (FilledScoreImg != null) FilledScoreImg.FillAmount = 0f;
        LevelText?.SetAlpha(0f);
        SubLevelText?.SetAlpha(0f);
        if (player != null)
        {
            CacheDefaultPlayerScale = player.LocalScale;
            cacheDeafultPlayerPosition = player.LocalPosition;
        }
        desSlowMotion = Boton?.GetComponent<UiButton>();
        desSlowMotion2 = Boton2?.GetComponent<UiButton>();
        Ambience = ambienceColor?.GetComponent<LevelAmbience>();
        // The speed levels' names in the player's language are looked up with the scene, not on the frame
        // a level is reached (kept per game, so a scene loaded again finds them).
        foreach (var level in Levels)
        {
            GameTexts.ForEnglish(level.Name);
            GameTexts.ForEnglish(level.SubName);
        }
    }

    // Starts run on the thread that runs the scene (a window builds its first scene on a worker): the
    // run's messages find their spares there.
    protected override void OnStart() => kt_GlobalEvents.MakeSpares();

    public void LoadSettings()
    {
        m_GameMode = (GameMode)Prefs.GetInt(KeyMasters.GameMode, 1);
        LowSettings = Prefs.GetInt(KeyMasters.Quality, 1) == 1;
        int sound = Prefs.GetInt(KeyMasters.Sound, 1);
        Engine.Audio.MasterVolume = Prefs.GetFloat(KeyMasters.Volume, 1f);
        if (sound != 1) Engine.Audio.MasterVolume = 0f;
        ChangeQualityGame(LowSettings);
        foreach (var panel in GameModeScore) panel?.SetActive(false);
        GameModeScore[(int)m_GameMode - 1].SetActive(true);
    }

    public void ChangeQualityGame(bool low)
    {
        LowSettings = low;
        var q = Engine.Quality;
        q.AnisotropicFiltering = low ? AnisotropicFiltering.Disable : AnisotropicFiltering.ForceEnable;
        q.AntiAliasing = 2;
        q.MasterTextureLimit = 0;
        Engine.Render.Fog = false;
    }

    public void StartGame()
    {
        ambienceColor?.SetActive(true);
        Light?.SetActive(true);
        if (desSlowMotion != null) desSlowMotion.Interactable = true;
        if (desSlowMotion2 != null) desSlowMotion2.Interactable = true;
        PlayRandomMusic();
        NormalSnap?.TransitionTo(1.5f);
        player?.Owner.SetActive(true);
        kt_GlobalEvents.OnStartPlay.Send();
        kt_ChangerManager.Instance?.Change(LevelSides.Down, false, false);
        _point = 0;
        PointByLevel = 0;
        progresiveScore = 0;
        if (VoiceSource != null)
        {
            VoiceSource.Clip = Levels[0].m_AudioClip;
            if (VoiceSource.Clip is not null) VoiceSource.PlayDelayed(1f);
        }
        if (m_GameMode == GameMode.Free) InvokeRepeating(nameof(ProgresiveScore), 1f, RateTimeScore);
        else if (m_GameMode == GameMode.PickUp) NextScoreByLevel = GetNextScoreNeeded();
        kt_GlobalEvents.OnPoint.Send(0);
        isGameOver = false;
        kt_Stylish.Instance?.ChangeStyle(0);
        PlayTimes += 1;
        ShowLevelText(1.5f);
        StopRoutine(nameof(TakeScreenShot));
    }

    /// <summary>Run points; writing them while the run is on sends the point message and runs the point step.</summary>
    public int point
    {
        get => _point;
        set
        {
            _point = value;
            CacheScore = value;
            if (isGameOver) return;
            kt_GlobalEvents.OnPoint.Send(value);
            SetPoint(value);
        }
    }

    private void SetPoint(int unused)
    {
        if (Prefs.GetInt(KeyMasters.Sound, 1) == 1) SfxSource?.PlayOneShot(pointSound);
        PointByLevel += 1;
        if (FilledScoreImg != null)
            FilledScoreImg.FillAmount = NextScoreByLevel == 0 ? 0f : (PointByLevel * 100 / NextScoreByLevel) / 100f;
        kt_Showwave.Instance?.Play("middle", Color.Black, kt_Showwave.Type.Vignette);
        if (HaveMoreLevels && isNewLevel()) OnSpeedLevel();
        kt_Shaker.Instance?.Do(m_GameMode == GameMode.PickUp ? 4 : 0);
    }

    #region Speed levels

    public bool isNewLevel()
    {
        if (point > Levels[lastLevel].PointsNeeded)
        {
            lastLevel += 1;
            return true;
        }
        return false;
    }

    public int GetNextScoreNeeded() => Levels[lastLevel].PointsNeeded;

    public int GetLastScoreNeeded() => lastLevel <= 0 ? Levels[0].PointsNeeded : Levels[lastLevel - 1].PointsNeeded;

    /// <summary>The speed level just reached: announce it, slow time, and perhaps recolour.</summary>
    public void OnSpeedLevel()
    {
        // Past the last authored entry there is nothing more to announce.
        if (lastLevel >= Levels.Count) return;
        var level = Levels[lastLevel];
        if (level.ObstaclesLevel > currentObstacleLevel) currentObstacleLevel = level.ObstaclesLevel;
        ShowLevelText(3f);
        kt_SlowMotion.Instance?.DoSlow(2f, 0.1f, true);
        if (m_GameMode == GameMode.PickUp)
        {
            PointByLevel = 0;
            NextScoreByLevel = GetNextScoreNeeded() - GetLastScoreNeeded();
        }
        if (level.isNewLevel)
        {
            CurrentCompleteLevel += 1;
            kt_Stylish.Instance?.ChangeStyle(CurrentCompleteLevel);
        }
        if (level.m_AudioClip is not null && VoiceSource != null)
        {
            VoiceSource.Clip = level.m_AudioClip;
            VoiceSource.PlayDelayed(1f);
        }
    }

    public int GetLevelSpeed()
    {
        int speed = Levels[0].Speed;
        if (m_GameMode == GameMode.PickUp)
        {
            // Every group asks every frame: the entries are read straight from the list's store.
            var levels = CollectionsMarshal.AsSpan(Levels);
            for (int i = 0; i < levels.Length; i++)
            {
                var level = levels[i];
                if (level.PointsNeeded < point) speed = level.Speed;
            }
        }
        return speed;
    }

    #endregion

    #region Progressive score (infinity mode)

    // The endless score as it shows: six digits at least, written into the labels without a string.
    private const string ScoreFormat = "000000";

    public void ProgresiveScore()
    {
        if (m_GameMode != GameMode.Free)
        {
            CancelInvoke(nameof(ProgresiveScore));
            return;
        }
        float draw = Random.Range(PerSecondPoints.X, PerSecondPoints.Y);
        progresiveScore += (int)draw;
        ProgresiveScoreText?.SetNumber(progresiveScore, ScoreFormat);
        CalculateProgresiveLevel();
    }

    public void CalculateProgresiveLevel()
    {
        if (lastLevel < Levels.Count && progresiveScore > Levels[lastLevel].ProgresiveNeeded)
        {
            lastLevel += 1;
            OnSpeedLevel();
        }
    }

    public void SetProgresivePoint(int points)
    {
        if (isGameOver) return;
        if (Prefs.GetInt(KeyMasters.Sound, 1) == 1) SfxSource?.PlayOneShot(progresivePointSound);
        progresiveScore += points;
        ProgresiveScoreText?.SetNumber(progresiveScore, ScoreFormat);
        kt_Shaker.Instance?.Do(0);
        if (ScorePAnim != null)
        {
            var label = ScorePAnim.Owner.GetComponent<Label>();
            label?.SetNumber(progresiveScore, ScoreFormat);
            ScorePAnim.Play("point", 0, 0f);
        }
        kt_Showwave.Instance?.Play("little", Color.Black, kt_Showwave.Type.Vignette);
    }

    #endregion

    #region Level announcement

    public void ShowLevelText(float hideIn)
    {
        if (lastLevel >= Levels.Count) return;
        var level = Levels[lastLevel];
        if (string.IsNullOrEmpty(level.SubName))
        {
            LevelText?.CrossFadeAlpha(1f, 2f, true);
            if (LevelText != null) LevelText.Text = GameTexts.ForEnglish(level.Name);
            SubLevelText?.CrossFadeAlpha(0f, 2f, true);
        }
        else
        {
            if (LevelText != null) LevelText.Text = GameTexts.ForEnglish(level.Name);
            LevelText?.CrossFadeAlpha(1f, 1.5f, true);
            if (SubLevelText != null) SubLevelText.Text = GameTexts.ForEnglish(level.SubName);
            SubLevelText?.CrossFadeAlpha(1f, 2f, true);
        }
        Invoke(nameof(HideLevelText), hideIn);
    }

    public void HideLevelText()
    {
        LevelText?.CrossFadeAlpha(0f, 2f, true);
        SubLevelText?.CrossFadeAlpha(0f, 1.5f, true);
    }

    #endregion

    #region Pause, game over, scores

    public void Pause()
    {
        isPause = !isPause;
        kt_GlobalEvents.OnPause.Send(isPause);
        if (isPause)
        {
            PauseSnap?.TransitionTo(0.01f);
            if (PauseAnim != null)
            {
                PauseAnim.Owner.SetActive(true);
                PauseAnim.SetBool("show", true);
            }
            pauseMusic();
        }
        else
        {
            PauseAnim?.SetBool("show", false);
            StartRoutine(HidePausePanel(), nameof(HidePausePanel));
            NormalSnap?.TransitionTo(1.5f);
            ResumeMusic();
        }
        // A slow-motion spell that was running when the game paused goes on where it was.
        Clock.TimeScale = isPause ? 0f : SpellClock.ResumeScale;
    }

    /// <summary>Pauses a run in progress (the window lost focus); does nothing when over or already paused.</summary>
    public void PauseIfRunning()
    {
        if (!isGameOver && !isPause) Pause();
    }

    /// <summary>A window that loses the focus pauses a run in progress.</summary>
    protected override void OnFocusChanged(bool focused)
    {
        if (!focused) PauseIfRunning();
    }

    private IEnumerator HidePausePanel()
    {
        float wait = PauseAnim != null ? PauseAnim.CurrentStateLength(0) : 0f;
        yield return WaitSeconds.For(wait);
        PauseAnim?.Owner.SetActive(false);
    }

    public void GameOver()
    {
        if (isGameOver) return;
        StopAllRoutines();
        if (isPause) Pause();
        PauseAnim?.Owner.SetActive(false);
        isGameOver = true;
        SetScores();
        kt_Showwave.Instance?.Play("full", Color.White, kt_Showwave.Type.Full);
        if (m_GameMode == GameMode.Free) CancelInvoke(nameof(ProgresiveScore));
        ScreenShotImage?.Owner.SetActive(false);
        StartRoutine(nameof(TakeScreenShot));
        PauseSnap?.TransitionTo(1f);
        kt_GlobalEvents.OnFailGame.Send();
        kt_Shaker.Instance?.Do(1);
        if (Ad != null) Ad.TrysCount += 1;
        Reset();
        StopRandomMusic();
    }

    public void SetScores()
    {
        string lastKey, bestKey;
        int score;
        if (m_GameMode == GameMode.PickUp) { score = point; lastKey = KeyMasters.LastScore; bestKey = KeyMasters.BestScore; }
        else if (m_GameMode == GameMode.Free) { score = progresiveScore; lastKey = KeyMasters.LastScoreProgresive; bestKey = KeyMasters.BestScoreProgresive; }
        else { Prefs.Flush(); return; }

        CacheScore = score;
        if (!KeepsScores) return;
        if (PlayTimes >= 2)
        {
            Prefs.SetInt(lastKey, CacheLastScore);
            CacheLastScore = score;
        }
        else CacheLastScore = Prefs.GetInt(lastKey, 0);
        if (score > Prefs.GetInt(bestKey, 0)) OnNewHighScore();
        Prefs.Flush();
    }

    public void OnNewHighScore()
    {
        if (m_GameMode == GameMode.PickUp) Prefs.SetInt(KeyMasters.BestScore, point);
        else Prefs.SetInt(KeyMasters.BestScoreProgresive, progresiveScore);
        kt_GlobalEvents.OnNewHighScore.Send(true);
    }

    public void Reset()
    {
        if (FilledScoreImg != null) FilledScoreImg.FillAmount = 0f;
        lastLevel = 0;
        _point = 0;
        PointByLevel = 0;
        CurrentCompleteLevel = 0;
        if (player != null) player.LocalPosition = cacheDeafultPlayerPosition;
    }

    #endregion

    #region Music

    public void PlayRandomMusic()
    {
        if (Prefs.GetInt(KeyMasters.Sound, 1) == 0 || audioSource == null || musics.Length == 0) return;
        audioSource.Clip = musics[Random.Range(0, musics.Length)];
        audioSource.Play();
    }

    /// <summary>Holds the track where it is (a level's track is locked to its timeline, which a pause holds too).</summary>
    public void pauseMusic()
    {
        if (Prefs.GetInt(KeyMasters.Sound, 1) == 0 || audioSource == null || musics.Length == 0) return;
        audioSource.Pause();
    }

    /// <summary>After a pause: the held track goes on from where it was; with none held, a track is drawn.</summary>
    public void ResumeMusic()
    {
        if (Prefs.GetInt(KeyMasters.Sound, 1) == 0 || audioSource == null || musics.Length == 0) return;
        if (audioSource.IsPaused) audioSource.UnPause();
        else if (!audioSource.IsPlaying) PlayRandomMusic();
    }

    public void StopRandomMusic()
    {
        if (Prefs.GetInt(KeyMasters.Sound, 1) == 0 || audioSource == null || musics.Length == 0) return;
        audioSource.Clip = musics[Random.Range(0, musics.Length)];
        audioSource.Stop();
    }

    #endregion

    #region Controls

    public void Quit() => Engine.Scenes.Load("Menu");

    public void InfinityMode() => Prefs.SetInt(KeyMasters.GameMode, 2);

    public void NormalMode() => Prefs.SetInt(KeyMasters.GameMode, 1);

    public void camaraLenta()
    {
        PauseSnap?.TransitionTo(0.01f);
        camaraLentaScript.Instance?.DoSlow(4f, 0.1f, false);
        Invoke(nameof(restaurarVelocidad), 0.1f);
    }

    public void restaurarVelocidad() => NormalSnap?.TransitionTo(1.5f);

    public void ShowLoaderboard() { }

    public void CheckClassicAchiviements() { }

    #endregion

    #region Screenshot

    public IEnumerator TakeScreenShot() => RoutineBody.Reuse(ref _screenShot).For(this);

    // Made with the manager: a game over captures the screen again and makes nothing for its routine.
    private ScreenShotBody? _screenShot = new();

    // Captures the screen six seconds after a game over, at the end of that frame, and fades it in.
    private sealed class ScreenShotBody : RoutineBody<kt_GameManager>
    {
        private int _w, _h;

        public override bool MoveNext()
        {
            var c = Of;
            switch (Step)
            {
                case 0:
                    c.takeInProgress = true;
                    Step = 1;
                    Current = WaitSeconds.For(6f);
                    return true;
                case 1:
                    _w = c.Input.ScreenWidth;
                    _h = c.Input.ScreenHeight;
                    Step = 2;
                    Current = WaitEndOfFrame.Instance;
                    return true;
                case 2:
                    var shot = c.Engine.Capture.Capture(_w, _h);
                    c.cacheScreenShot = shot;
                    shot.Name = "ScreenShot";
                    if (c.ScreenShotImage is { } image)
                    {
                        // Every capture fills the same texture, so the sprite over it is made once.
                        if (image.Sprite?.Texture != shot)
                            image.Sprite = new Sprite("screenshot", shot) { Pivot = new Vector2(0.5f, 0.5f) };
                        image.Owner.SetActive(true);
                        image.SetAlpha(0f);
                        image.CrossFadeAlpha(1f, 0.5f, true);
                    }
                    c.takeInProgress = false;
                    break;
            }
            Step = -1;
            Current = null;
            return false;
        }
    }

    /// <summary>
    /// Saves the last capture as "MyRecordImage.png" in the player data folder and hands it to the
    /// system (the desktop has no share sheet, so the picture opens in the image viewer).
    /// </summary>
    public void ShareScreenshot()
    {
        shareSaved = false;
        if (takeInProgress || cacheScreenShot is null) return;
        path = Engine.App.PersistentDataPath + "/" + "MyRecordImage.png";
        try
        {
            PngEncoder.Save(cacheScreenShot, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        shareSaved = true;
        Engine.App.OpenFile(path);
        Log.Info("File exits: " + (File.Exists(path) ? "True" : "False") + " --- " + path);
    }

    /// <summary>The saved picture, or a 1 × 1 texture when there is none.</summary>
    public Texture2D LoadTexture()
    {
        path = Engine.App.PersistentDataPath + "/" + "MyRecordImage.png";
        var texture = new Texture2D(1, 1);
        return File.Exists(path) ? Marrowick.GameUtils.LoadTextureFromFile(path) ?? texture : texture;
    }

    #endregion

    protected override void OnUpdate()
    {
        prevRealTime = thisRealTime;
        thisRealTime = Clock.RealTimeSinceStartup;
        ScrollLevel();
        if (Input.KeyDown(Key.Escape)) Pause();
    }

    private void ScrollLevel()
    {
        var offset = new Vector2(0f, -Clock.Time * GetLevelSpeed());
        for (int i = 0; i < LevelMats.Length; i++) LevelMats[i]?.SetTextureOffset(MainTexId, offset);
    }

    protected override void OnDisable()
    {
        if (m_GameMode == GameMode.Free) CancelInvoke(nameof(ProgresiveScore));
    }
}
