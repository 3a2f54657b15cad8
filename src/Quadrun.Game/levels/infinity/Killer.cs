using Quadrun.Runtime;
using Quadrun.Runtime.Scheduling;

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
        StartRoutine(RoutineBody.Reuse(ref _sequence).For(this), SequenceRoutine);
    }

    private const string SequenceRoutine = "Sequence";
    // Made with the component: a countdown switched on in play makes nothing for its routine.
    private SequenceBody? _sequence = new();

    private sealed class SequenceBody : RoutineBody<Killer>
    {
        public override bool MoveNext()
        {
            var c = Of;
            switch (Step)
            {
                case 0:
                    c.AnimacionDark?.Play(0, 0, 0f);
                    c.AudioDark?.Play();
                    c.DarknessBlack?.Play(0, 0, 0f);
                    c.DarknesSlider?.Play(0, 0, 0f);
                    Step = 1;
                    Current = WaitSeconds.For(Countdown);
                    return true;
                case 1:
                    c.FadeWhite?.SetActive(true);
                    c.Player?.SetActive(false);
                    c.Obstacles?.SetActive(false);
                    if (c.DieSound != null) c.DieSound.Enabled = true;
                    Step = 2;
                    Current = WaitSeconds.For(DeathPause);
                    return true;
                case 2:
                    c.Gameover?.SetActive(true);
                    break;
            }
            Step = -1;
            Current = null;
            return false;
        }
    }
}
