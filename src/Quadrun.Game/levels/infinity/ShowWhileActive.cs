using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Shows interface objects that live elsewhere in the hierarchy while its own object is active.</summary>
public class ShowWhileActive : Component
{
    public SceneObject?[] Objects = System.Array.Empty<SceneObject?>();

    protected override void OnEnable() => Set(true);

    protected override void OnDisable() => Set(false);

    private void Set(bool on)
    {
        foreach (var o in Objects) if (o != null && !o.IsDestroyed) o.SetActive(on);
    }
}
