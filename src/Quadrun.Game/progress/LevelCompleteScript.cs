using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>The completion panel's two buttons: a one-second fade, then the menu or the next level.</summary>
public class LevelCompleteScript : Component
{
    public SceneObject? DarkFade;
    public string Nivel = "";

    public void IrAlMenu() => StartRoutine(Home(), "Home");

    public void IrAlSigueinteNivel() => StartRoutine(NextLevel(), "NextLevel");

    private IEnumerator Home()
    {
        DarkFade?.SetActive(true);
        yield return WaitSeconds.For(1f);
        Engine.Scenes.Load("Menu");
    }

    private IEnumerator NextLevel()
    {
        DarkFade?.SetActive(true);
        yield return WaitSeconds.For(1f);
        Engine.Scenes.Load(Nivel);
    }
}
