using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>A button that loads the scene named in <see cref="NameLevel"/>.</summary>
public class LoadLevel : Component
{
    public string NameLevel = "";

    public void CargarNivel() => Engine.Scenes.Load(NameLevel);
}
