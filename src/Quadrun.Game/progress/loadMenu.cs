using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The start-up scene's timer: 8 s after it is first enabled, the main menu loads; after its first
/// second any key or press loads it at once.
/// </summary>
public class loadMenu : Component
{
    /// <summary>Seconds before a key or press may skip the wait (so a key still held from launching does not).</summary>
    public const float SkipAfter = 1f;

    private bool _done, _skipped;
    private float _shown;

    protected override void OnUpdate()
    {
        _shown += Clock.UnscaledDeltaTime;
        if (_skipped || _shown < SkipAfter) return;
        if (!Input.AnyKeyDown && !AnyPress()) return;
        _skipped = true;
        StopAllRoutines();
        Engine.Scenes.Load("Menu");
    }

    private bool AnyPress()
    {
        var touches = Input.AllTouches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    protected override void OnEnable()
    {
        if (_done) return;
        _done = true;
        StartRoutine(Wait(), "loadMenu");
    }

    private IEnumerator Wait()
    {
        yield return WaitSeconds.For(8f);
        Engine.Scenes.Load("Menu");
    }
}
