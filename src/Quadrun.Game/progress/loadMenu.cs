using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>The start-up scene's timer: 8 s after it is first enabled, the main menu loads.</summary>
public class loadMenu : Component
{
    private bool _done;

    protected override void OnEnable()
    {
        if (_done) return;
        _done = true;
        StartRoutine(Wait(), "loadMenu");
    }

    private IEnumerator Wait()
    {
        yield return new WaitSeconds(8f);
        Engine.Scenes.Load("Menu");
    }
}
