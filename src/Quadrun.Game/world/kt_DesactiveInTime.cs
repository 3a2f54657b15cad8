using System.Collections;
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
        StartRoutine(Run(), nameof(Run));
    }

    private IEnumerator Run()
    {
        yield return WaitSeconds.For(1f);
        Invoke(nameof(Desactive), Time);
        if (FadeImage) GetComponent<UiImage>()?.CrossFadeAlpha(0f, Time, true);
    }

    public void Desactive() => Owner.SetActive(false);
}
