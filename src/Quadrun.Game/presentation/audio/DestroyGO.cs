using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Destroys four objects when its object starts, in order.</summary>
public class DestroyGO : Component
{
    public SceneObject? GO1, GO2, GO3, GO4;

    protected override void OnStart()
    {
        Destroy(GO1);
        Destroy(GO2);
        Destroy(GO3);
        Destroy(GO4);
    }
}
