using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Two mode buttons that store the game mode directly (they do not mark a mode as chosen in the menu).</summary>
public class SelectMode : Component
{
    public void LoadNormalMode() => Prefs.SetInt(KeyMasters.GameMode, (int)GameMode.PickUp);

    public void LoadInfinityMode() => Prefs.SetInt(KeyMasters.GameMode, (int)GameMode.Free);
}
