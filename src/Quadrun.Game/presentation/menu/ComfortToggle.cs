using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>The "fewer flashes" entry of the options: a button whose caption shows ON or OFF.</summary>
public class ComfortToggle : Component
{
    public SceneObject? OnCaption, OffCaption;

    protected override void OnEnable() => Refresh();

    public void Toggle()
    {
        ComfortSettings.SetReduced(Engine, !ComfortSettings.IsReduced(Prefs));
        Refresh();
    }

    public void Refresh()
    {
        bool on = ComfortSettings.IsReduced(Prefs);
        OnCaption?.SetActive(on);
        OffCaption?.SetActive(!on);
    }
}

/// <summary>
/// The notice about flashing pictures on the first start: shown once, until the player either goes
/// on as it is or turns the "fewer flashes" option on from it.
/// </summary>
public class FlashNotice : Component
{
    public SceneObject? Panel;

    protected override void OnStart()
    {
        if (Panel != null) Panel.SetActive(Prefs.GetInt(ComfortSettings.NoticeShownKey, 0) != 1);
    }

    public void Continue() => Close(false);

    public void FewerFlashes() => Close(true);

    private void Close(bool reduce)
    {
        if (reduce) ComfortSettings.SetReduced(Engine, true);
        Prefs.SetInt(ComfortSettings.NoticeShownKey, 1);
        Panel?.SetActive(false);
    }
}
