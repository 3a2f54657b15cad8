using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>A button that loads the scene named in <see cref="NameLevel"/>.</summary>
public class LoadLevel : Component
{
    public string NameLevel = "";

    public void CargarNivel() => Engine.Scenes.Load(NameLevel);
}

/// <summary>A button that goes back to the main menu.</summary>
public class GoToMenu : Component
{
    public void Menu() => Engine.Scenes.Load("Menu");
}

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
        yield return new WaitSeconds(8f);
        Engine.Scenes.Load("Menu");
    }
}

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

/// <summary>Marks a scene as a normal level; it has no behaviour.</summary>
public class NormalLevel : Component
{
}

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
        yield return new WaitSeconds(1f);
        Engine.Scenes.Load("Menu");
    }

    private IEnumerator NextLevel()
    {
        DarkFade?.SetActive(true);
        yield return new WaitSeconds(1f);
        Engine.Scenes.Load(Nivel);
    }
}
