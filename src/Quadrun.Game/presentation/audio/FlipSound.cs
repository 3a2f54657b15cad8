using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Plays <see cref="Clip"/> once on this object's source each time the body flips to the opposite side.</summary>
public class FlipSound : Component
{
    public AudioClip? Clip;
    public AudioSource? Source;

    private Action<kt_GlobalEvents.OnChangeSide>? _onSide;

    protected override void OnCreate() => Source ??= GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        _onSide ??= OnChangeSide;
        kt_Event.Global.AddListener(_onSide);
    }

    protected override void OnDisable()
    {
        if (_onSide is not null) kt_Event.Global.RemoveListener(_onSide);
    }

    private void OnChangeSide(kt_GlobalEvents.OnChangeSide e)
    {
        if (!e.byFlip || Clip is null || Prefs.GetInt(KeyMasters.Sound, 1) == 0) return;
        Source?.PlayOneShot(Clip);
    }
}
