using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Keeps an ambience object switched off, every frame.</summary>
public class desAmbience : Component
{
    public SceneObject? Ambience;

    protected override void OnUpdate()
    {
        if (Ambience != null && Ambience.ActiveSelf) Ambience.SetActive(false);
    }
}
