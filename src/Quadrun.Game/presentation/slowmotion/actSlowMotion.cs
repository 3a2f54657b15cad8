using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Gives the two slow-motion buttons one new charge each time the watched point counter reaches 5,
/// 10, 15, 20, 25 or 30, and in the endless mode each time the progressive score passes another
/// <see cref="PasoLibre"/> points (six charges at most, as in a level). A charge is given once, when
/// the count arrives at its value: a counter that keeps reading "5" does not hand the used buttons
/// back, so each charge buys one spell. Nothing here makes the buttons non-interactable.
/// </summary>
public class actSlowMotion : Component
{
    public SceneObject? Boton1, Boton2;
    public SceneObject? Conteo;
    public UiButton? Act1, Act2;
    public Label? texto1;

    /// <summary>The progressive score label of the endless mode (the point counter stays at 0 there).</summary>
    public SceneObject? ConteoLibre;
    public Label? texto2;
    public int PasoLibre = 300;
    public int CargasLibres = 6;

    private string? _lastCount;
    private int _lastStep;

    protected override void OnCreate()
    {
        Act1 = Boton1?.GetComponent<UiButton>();
        Act2 = Boton2?.GetComponent<UiButton>();
        texto1 = Conteo?.GetComponent<Label>();
        texto2 = ConteoLibre?.GetComponent<Label>();
    }

    protected override void OnUpdate()
    {
        if (texto1 != null)
        {
            string t = texto1.Text;
            if (!string.Equals(t, _lastCount, StringComparison.Ordinal))
            {
                _lastCount = t;
                if (IsCharge(t)) Arm();
            }
        }
        if (texto2 != null && PasoLibre > 0)
        {
            int score = int.TryParse(texto2.TextSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;
            int step = Math.Min(score / PasoLibre, CargasLibres);
            // A lower score is a new run: its charges count again from there.
            if (step > _lastStep) Arm();
            _lastStep = step;
        }
    }

    private static bool IsCharge(string t) =>
        t == "5" || t == "10" || t == "15" || t == "20" || t == "25" || t == "30";

    private void Arm()
    {
        if (Act1 != null) Act1.Interactable = true;
        if (Act2 != null) Act2.Interactable = true;
    }
}
