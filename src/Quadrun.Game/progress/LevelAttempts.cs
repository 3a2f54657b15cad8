using System.Globalization;
using Kelvari;
using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Counts a level's attempts and remembers where they die: every run started in the level is one
/// attempt, shown as "ATTEMPT N"; a death keeps the level's percentage at that moment, which the
/// progress bar then marks (<see cref="DeathMarks"/>). Each run counts once, however its end comes.
/// </summary>
public class LevelAttempts : Component
{
    public int Level = 1;

    /// <summary>Shows the attempt in progress; none shows nothing.</summary>
    public Label? Caption;

    private bool _running;

    protected override void OnEnable()
    {
        kt_Event.Global.AddListener<kt_GlobalEvents.OnStartPlay>(OnStart);
        kt_Event.Global.AddListener<kt_GlobalEvents.OnFailGame>(OnFail);
        ShowAttempt(PlayerStats.For(Engine).Attempts(Level) + 1);
    }

    protected override void OnDisable()
    {
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnStartPlay>(OnStart);
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnFailGame>(OnFail);
    }

    private void OnStart(kt_GlobalEvents.OnStartPlay _)
    {
        if (_running) return;
        _running = true;
        var stats = PlayerStats.For(Engine);
        stats.CountAttempt(Level);
        ShowAttempt(stats.Attempts(Level));
    }

    private void OnFail(kt_GlobalEvents.OnFailGame _)
    {
        // The game-over panel takes the screen: the caption would stand over its edge.
        if (Caption is not null) Caption.Text = "";
        if (!_running) return;
        _running = false;
        var counter = FindAnyComponent<ScorePorcentaje>(includeInactive: true);
        if (counter is not null) PlayerStats.For(Engine).RecordDeath(Level, counter.Porcentaje);
    }

    private void ShowAttempt(int attempt)
    {
        if (Caption is null) return;
        Caption.Text = LocalizationSetup.Text("ATTEMPT_N", attempt.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Marks on a level's progress bar where the latest attempts died, so a player sees where the hard
/// part is; the newest mark is the brightest. The marks are laid out when the bar shows.
/// </summary>
public class DeathMarks : Component
{
    public int Level = 1;

    /// <summary>Width of the track the marks stand on, in canvas units.</summary>
    public float TrackWidth = 760f;

    /// <summary>One mark per remembered death, made hidden by the scene.</summary>
    public UiRect[] Marks = Array.Empty<UiRect>();

    protected override void OnEnable()
    {
        Span<int> deaths = stackalloc int[PlayerStats.DeathsKept];
        int count = PlayerStats.For(Engine).LastDeaths(Level, deaths);
        for (int i = 0; i < Marks.Length; i++)
        {
            var mark = Marks[i];
            bool shown = i < count;
            mark.Owner.SetActive(shown);
            if (!shown) continue;
            mark.AnchoredPosition = new System.Numerics.Vector2(deaths[i] / 100f * TrackWidth, 0f);
            if (mark.GetComponent<UiImage>() is { } image)
                image.Color = image.Color.WithAlpha(i == count - 1 ? 1f : 0.45f);
        }
    }
}

/// <summary>A level button's count of attempts ("12 TRIES"), hidden for a level never tried.</summary>
public class LevelAttemptsBadge : Component
{
    public LevelButton? Button;
    public Label? Caption;

    // The level list names each copy's level after it is made: the badge reads it when shown and at its start.
    protected override void OnEnable() => Refresh();

    protected override void OnStart() => Refresh();

    private void Refresh()
    {
        if (Caption is null || Button?.LevelText is null) return;
        if (!int.TryParse(Button.LevelText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)) return;
        int attempts = PlayerStats.For(Engine).Attempts(level);
        Caption.Owner.SetActive(attempts > 0);
        if (attempts > 0) Caption.Text = LocalizationSetup.Text("ATTEMPTS_N", attempts.ToString(CultureInfo.InvariantCulture));
    }
}
