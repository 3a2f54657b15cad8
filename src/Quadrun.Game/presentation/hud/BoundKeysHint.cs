using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// A help line that names keys ("A / D or ← / → : steer"): once the player has rebound them, it names
/// the bound keys instead, so the hint never promises a key that no longer works.
/// </summary>
public class BoundKeysHint : Component
{
    public Label? Line;
    public bool Flip;

    // The start panel shows from the scene's first frame, before the bindings are applied: look again at start.
    protected override void OnEnable() => Refresh();

    protected override void OnStart() => Refresh();

    private void Refresh()
    {
        if (Line is null) return;
        var b = Engine.Input.Bindings;
        if (Flip)
        {
            if (!b.Keys(GameAction.Flip).SequenceEqual(InputBindings.DefaultKeysOf(GameAction.Flip)))
                LocalizationSetup.AttachId(Line, "KEYS_FLIP_BOUND", BindingNames.Keys(b.Keys(GameAction.Flip)));
            return;
        }
        if (!b.Keys(GameAction.SteerLeft).SequenceEqual(InputBindings.DefaultKeysOf(GameAction.SteerLeft))
            || !b.Keys(GameAction.SteerRight).SequenceEqual(InputBindings.DefaultKeysOf(GameAction.SteerRight)))
            LocalizationSetup.AttachId(Line, "KEYS_STEER_BOUND", BindingNames.Keys(b.Keys(GameAction.SteerLeft)), BindingNames.Keys(b.Keys(GameAction.SteerRight)));
    }
}
