using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Makes the two slow-motion buttons usable again whenever the watched counter shows a multiple of five up to 30.</summary>
public class actSlowMotion : Component
{
    public SceneObject? Boton1, Boton2;
    public SceneObject? Conteo;
    public UiButton? Act1, Act2;
    public Label? texto1;

    protected override void OnCreate()
    {
        Act1 = Boton1?.GetComponent<UiButton>();
        Act2 = Boton2?.GetComponent<UiButton>();
        texto1 = Conteo?.GetComponent<Label>();
    }

    protected override void OnUpdate()
    {
        if (texto1 == null) return;
        string t = texto1.Text;
        if (t == "5" || t == "10" || t == "15" || t == "20" || t == "25" || t == "30")
        {
            if (Act1 != null) Act1.Interactable = true;
            if (Act2 != null) Act2.Interactable = true;
        }
    }
}
