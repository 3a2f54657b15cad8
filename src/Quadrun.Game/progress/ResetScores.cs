using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Deletes every stored key when first enabled.</summary>
public class ResetScores : Component
{
    private bool _done;

    protected override void OnEnable()
    {
        if (_done) return;
        _done = true;
        Prefs.DeleteAll();
    }
}
