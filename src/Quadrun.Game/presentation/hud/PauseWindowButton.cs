using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>A button of the pause pages that opens one of them: a copied overlay's buttons open its own pages.</summary>
public class PauseWindowButton : Component
{
    public kt_UIManager? Menu;
    /// <summary>The page it opens (0 the pause menu, 1 options, 2 controls).</summary>
    public int Window;

    public void Open() => Menu?.ChangePauseWindow(Window);
}
