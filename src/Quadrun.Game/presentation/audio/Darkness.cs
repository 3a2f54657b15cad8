using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The darkness countdown's audio and stages: a slider's value drives the mixer's "DarknessEffect",
/// and each ten counted passes destroy the running countdown stage, start the next and sound its
/// relief; passing fifty ends the countdowns.
/// </summary>
public class Darkness : Component
{
    public const string Parameter = "DarknessEffect";

    public AudioMixer? mixer;
    public UiSlider? DarkSlider;
    public Label? TextoPickUp;
    public SceneObject? Killer1, Killer2, Killer3, Killer4, Killer5;
    public SceneObject? AudioDarkOFF1, AudioDarkOFF2, AudioDarkOFF3, AudioDarkOFF4, AudioDarkOFF5;
    public int Diez = 10, Veinte = 20, Treinta = 30, Cuarenta = 40, Cincuenta = 50;

    private string? _lastText;
    private int _count = -1;

    protected override void OnCreate() => DarkSlider?.OnValueChanged.AddListener(DarkEffect);

    protected override void OnStart() => Killer1?.SetActive(true);

    public void DarkEffect(float value) => mixer?.SetFloat(Parameter, value);

    // The mixer outlives the scene: once the darkness is gone the sound must not stay dark.
    protected override void OnDisable() => mixer?.SetFloat(Parameter, 0f);

    protected override void OnUpdate()
    {
        int n = Count();
        if (n == Diez) Stage(Killer1, Killer2, AudioDarkOFF1);
        if (n == Veinte) Stage(Killer2, Killer3, AudioDarkOFF2);
        if (n == Treinta) Stage(Killer3, Killer4, AudioDarkOFF3);
        if (n == Cuarenta) Stage(Killer4, Killer5, AudioDarkOFF4);
        if (n == Cincuenta) Stage(Killer5, null, AudioDarkOFF5);
    }

    // The label read as a whole number; text that is not one matches no stage. Parsed only when it changes.
    private int Count()
    {
        string? text = TextoPickUp?.Text;
        if (!ReferenceEquals(text, _lastText))
        {
            _lastText = text;
            _count = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : int.MinValue;
        }
        return _count;
    }

    private static void Stage(SceneObject? passed, SceneObject? next, SceneObject? relief)
    {
        if (passed != null && !passed.IsDestroyed) Destroy(passed);
        if (next != null && !next.IsDestroyed) next.SetActive(true);
        if (relief != null && !relief.IsDestroyed) relief.SetActive(true);
    }
}
