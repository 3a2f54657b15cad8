using System.Globalization;
using Marrowick;
using Quadrun.Game.Content;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Finds the player's audio offset by tapping: a steady beat plays (as music, so the current offset
/// applies to it) and the player taps on every beat heard. Each tap's distance from the nearest beat
/// of the game clock is measured; after <see cref="TapsNeeded"/> taps the median distance is added to
/// the offset (a player who hears the beat late taps late, and the music is then played earlier by that
/// much), so the beat is then heard on the game's own beat. The first taps are warm-up and only counted.
/// </summary>
public class AudioCalibration : Component
{
    public const int WarmUpTaps = 2;
    public const int TapsNeeded = 8;

    public AudioSource? Beat;
    public Label? Status;

    private readonly List<double> _errors = new();
    private int _taps;
    private AudioSource? _theme;

    protected override void OnEnable()
    {
        _errors.Clear();
        _taps = 0;
        // The menu's theme holds its breath while the beat plays.
        _theme = FindAnyComponent<MenuMusic>()?.Source;
        _theme?.Pause();
        if (Beat is not null)
        {
            Beat.Clip = Metronome.Clip;
            Beat.Loop = true;
            Beat.GameTime = true;
            Beat.MixerGroup = "Music";
            Beat.Play();
        }
        Show();
    }

    protected override void OnDisable()
    {
        Beat?.Stop();
        _theme?.UnPause();
    }

    /// <summary>One tap of the player, now.</summary>
    public void Tap()
    {
        if (Beat is null || !Beat.IsPlaying) return;
        _taps++;
        if (_taps <= WarmUpTaps) { Show(); return; }
        _errors.Add(DistanceFromBeat(Beat.TimeD));
        if (_errors.Count >= TapsNeeded)
        {
            PlayerSettings.SetAudioOffset(Engine, Engine.Audio.MusicOffset + (float)Median(_errors));
            _errors.Clear();
            _taps = 0;
        }
        Show();
    }

    /// <summary>Seconds from the nearest beat: positive when the tap came after it.</summary>
    public static double DistanceFromBeat(double clipSeconds)
    {
        double beat = Metronome.BeatSeconds;
        double phase = clipSeconds - beat * Math.Floor(clipSeconds / beat);
        return phase > beat / 2 ? phase - beat : phase;
    }

    public static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        int n = sorted.Count;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private void Show()
    {
        if (Status is null) return;
        string offset = PlayerSettings.OffsetText(Engine);
        int left = WarmUpTaps + TapsNeeded - _taps;
        Status.Text = LocalizationSetup.Text("CALIBRATION_STATUS", left.ToString(CultureInfo.InvariantCulture), offset);
    }
}
