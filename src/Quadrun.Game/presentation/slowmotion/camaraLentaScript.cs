using System.Collections;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The player's slow-motion spell from the on-screen buttons: swaps two sets of walls, flashes the
/// white overlay and lowers the time scale for a span of real time.
/// </summary>
public class camaraLentaScript : Singleton<camaraLentaScript>
{
    public static camaraLentaScript? Instance => mInstance;

    public float SlowTarget = 0.3f;
    public float slowTimeAllowed = 2.0f;
    public AudioSource? Source;
    public AudioClip? SlowInAudio;
    public SceneObject? Pared1, Pared2, Pared3, Pared4;
    public SceneObject? Pared5, Pared6, Pared7, Pared8;
    public SceneObject? WhiteMotion;
    public Animator? Anim;

    public float currentSlowMo;
    public bool isAuto;

    /// <summary>True while a spell runs; <see cref="SpellScale"/> is its time scale.</summary>
    public bool SpellRunning;
    public float SpellScale = 1f;

    protected override void OnCreate() => Anim = WhiteMotion?.GetComponent<Animator>();

    private SpellClock.UnpausedWait _wait = new();

    public void DoSlow(float duration, float TimeScale, bool shake)
    {
        StopAllRoutines();
        SpellRunning = false;
        kt_GlobalEvents.OnSlowMotion.Send(duration);
        StartRoutine(Spell(duration, TimeScale, shake), nameof(Spell));
    }

    public IEnumerator Spell(float duration, float timeScale, bool shake)
    {
        isAuto = true;
        if (SlowInAudio is not null) Source?.PlayOneShot(SlowInAudio);
        Pared1?.SetActive(false);
        Pared2?.SetActive(false);
        Pared3?.SetActive(false);
        Pared4?.SetActive(false);
        Pared5?.SetActive(true);
        Pared6?.SetActive(true);
        Pared7?.SetActive(true);
        Pared8?.SetActive(true);
        Anim?.Play(0);
        SpellRunning = true;
        SpellScale = timeScale;
        if (!SpellClock.GamePaused) Clock.TimeScale = timeScale;
        yield return _wait.For(Clock, duration);
        SpellRunning = false;
        Clock.TimeScale = SpellClock.AfterSpell;
        isAuto = false;
        if (shake) kt_Shaker.Instance?.Do(3);
    }

    protected override void OnUpdate()
    {
        if (kt_Utils.IsMobile) return;
        // A paused game stays paused: the key toggle waits for the resume.
        if (SpellClock.GamePaused) return;
        if (Input.KeyDown(Key.C))
        {
            Clock.TimeScale = Clock.TimeScale == 1f ? SlowTarget : 1f;
            Clock.FixedDeltaTime = Clock.TimeScale * 0.02f;
        }
        if (isAuto) return;
        if (Clock.TimeScale == SlowTarget)
        {
            currentSlowMo += Clock.DeltaTime;
            if (currentSlowMo > slowTimeAllowed)
            {
                currentSlowMo = 0f;
                Clock.TimeScale = 1f;
            }
        }
    }
}
