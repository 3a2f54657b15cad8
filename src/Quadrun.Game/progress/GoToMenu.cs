using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>A button that goes back to the main menu.</summary>
public class GoToMenu : Component
{
    public void Menu() => Engine.Scenes.Load("Menu");
}
