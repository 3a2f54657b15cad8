using Kelvari;
using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// A practice run in the level scene: starts the level's track at the checkpoint when the run starts
/// (the timeline starts there too), shows where the run started and lets the player place a new
/// checkpoint where they are (the K key or the button): a retry starts from it.
/// </summary>
public class PracticeHud : Component
{
    public int Level = 1;

    /// <summary>"FROM 1:05" or, once the player placed one, "CHECKPOINT 1:12".</summary>
    public Label? Caption;

    /// <summary>The control that places a checkpoint; hidden while no run is on.</summary>
    public SceneObject? PlaceButton;

    private bool _running;
    private double _startClock;
    private double _startAt;

    protected override void OnEnable()
    {
        kt_Event.Global.AddListener<kt_GlobalEvents.OnStartPlay>(OnStart);
        kt_Event.Global.AddListener<kt_GlobalEvents.OnFailGame>(OnFail);
        _startAt = PracticeRun.For(Engine).Checkpoint;
        Show("PRACTICE_FROM", _startAt);
        PlaceButton?.SetActive(false);
    }

    protected override void OnDisable()
    {
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnStartPlay>(OnStart);
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnFailGame>(OnFail);
    }

    /// <summary>Seconds into the level's timeline the run is at now.</summary>
    public double RunTime => _running ? _startAt + (Clock.TimeD - _startClock) : _startAt;

    private void OnStart(kt_GlobalEvents.OnStartPlay _)
    {
        if (_running) return;
        _running = true;
        _startClock = Clock.TimeD;
        // The game manager has just started the track from its beginning; it joins the timeline at the checkpoint.
        if (kt_GameManager.Instance?.audioSource is { IsPlaying: true } music) music.TimeD = _startAt;
        PlaceButton?.SetActive(true);
    }

    private void OnFail(kt_GlobalEvents.OnFailGame _)
    {
        _running = false;
        PlaceButton?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (_running && Input.KeyDown(Key.K)) PlaceCheckpoint();
    }

    /// <summary>Makes the point the run is at the checkpoint a retry starts from.</summary>
    public void PlaceCheckpoint()
    {
        if (!_running || kt_GameManager.Instance is { isPause: true }) return;
        var practice = PracticeRun.For(Engine);
        practice.MoveCheckpoint(RunTime);
        Show("PRACTICE_CHECKPOINT", practice.Checkpoint);
    }

    private void Show(string key, double seconds)
    {
        if (Caption is not null) Caption.Text = LocalizationSetup.Text(key, PracticeRun.Clock(seconds));
    }
}
