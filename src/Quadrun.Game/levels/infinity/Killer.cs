using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// One darkness countdown: when switched on it starts the dark animations and their sound, and 36 s
/// later, unless something has destroyed it first, it hides the player and the obstacles, plays the
/// death sound and, 2.81 s after that, shows the game-over object.
/// </summary>
public class Killer : Component
{
    public const float Countdown = 36f;
    public const float DeathPause = 2.81f;

    public SceneObject? Player, Obstacles, FadeWhite, Gameover;
    public AudioSource? DieSound;
    public Animator? AnimacionDark;
    public AudioSource? AudioDark;
    public Animator? DarknessBlack, DarknesSlider;

    private bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        StartRoutine(Sequence(), nameof(Sequence));
    }

    private IEnumerator Sequence()
    {
        AnimacionDark?.Play(0, 0, 0f);
        AudioDark?.Play();
        DarknessBlack?.Play(0, 0, 0f);
        DarknesSlider?.Play(0, 0, 0f);
        yield return WaitSeconds.For(Countdown);
        FadeWhite?.SetActive(true);
        Player?.SetActive(false);
        Obstacles?.SetActive(false);
        if (DieSound != null) DieSound.Enabled = true;
        yield return WaitSeconds.For(DeathPause);
        Gameover?.SetActive(true);
    }
}
