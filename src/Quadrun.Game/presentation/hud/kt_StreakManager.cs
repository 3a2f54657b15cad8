using System.Globalization;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// The combo badge: points that follow each other within <see cref="TimeToCombo"/> build a streak;
/// from the third point in a row the badge shows the streak count.
/// </summary>
public class kt_StreakManager : Component
{
    public const string ComboFormat = "COMBO x{0}";

    public float TimeToCombo = 0.5f;
    public float TimeToHide = 0.5f;
    public Label ComboText = null!;
    public Animator Anim = null!;

    public float time;
    public int Combo;

    protected override void OnEnable() => kt_Event.Global.AddListener<kt_GlobalEvents.OnPoint>(OnPickUp);

    protected override void OnDisable() => kt_Event.Global.RemoveListener<kt_GlobalEvents.OnPoint>(OnPickUp);

    public void OnPickUp(kt_GlobalEvents.OnPoint e)
    {
        float now = Clock.Time;
        if (time >= now) Combo += 1;
        else Combo = 0;
        time = now + TimeToCombo;
        if (Combo >= 2)
        {
            CancelInvoke();
            ComboText.Text = string.Format(CultureInfo.InvariantCulture, ComboFormat, Combo);
            Anim.SetBool("show", true);
            if (Combo != 2) Anim.Play("Pum", 0, 0f);
            Invoke(nameof(DisableCombo), TimeToHide);
        }
        else Anim.SetBool("show", false);
    }

    public void DisableCombo() => Anim.SetBool("show", false);
}
