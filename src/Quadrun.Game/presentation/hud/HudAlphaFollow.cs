using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Keeps a backing graphic as visible as the graphic it sits behind (a plate under a fading hint).</summary>
public class HudAlphaFollow : Component
{
    public Graphic? Source;
    public Graphic? Target;

    protected override void OnCreate() => Target ??= GetComponent<Graphic>();

    protected override void OnLateUpdate()
    {
        if (Source == null || Target == null) return;
        Target.SetAlpha(Source.FadeAlpha);
    }
}
