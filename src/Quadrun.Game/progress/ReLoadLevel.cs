using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Loads <see cref="Level"/> when first enabled (activated by the scene to restart a level).</summary>
public class ReLoadLevel : Component
{
    public string Level = "";
    private bool _done;

    protected override void OnEnable()
    {
        if (_done) return;
        _done = true;
        Engine.Scenes.Load(Level);
    }
}
