using Quadrun.Runtime;

namespace Kelvari;

/// <summary>A short-lived effect: switches its object off a second plus <see cref="Time"/> seconds after it was switched on.</summary>
public class kt_DesactiveInTime : Component
{
    public float Time = 1f;
    public bool FadeImage;

    protected override void OnEnable()
    {
        if (FadeImage) GetComponent<UiImage>()?.SetAlpha(1f);
        StartRoutine(RoutineBody.Reuse(ref _run).For(this), RunRoutine);
    }

    private const string RunRoutine = "Run";
    private Run? _run = new();

    // A second, then the switch-off is timed and the picture fades. Kept, so an effect shown again makes nothing.
    private sealed class Run : RoutineBody<kt_DesactiveInTime>
    {
        public override bool MoveNext()
        {
            if (Step != 0)
            {
                if (Step == 1)
                {
                    var c = Of;
                    c.Invoke(nameof(Desactive), c.Time);
                    if (c.FadeImage) c.GetComponent<UiImage>()?.CrossFadeAlpha(0f, c.Time, true);
                }
                Step = -1;
                return false;
            }
            Step = 1;
            Current = WaitSeconds.For(1f);
            return true;
        }
    }

    public void Desactive() => Owner.SetActive(false);
}
