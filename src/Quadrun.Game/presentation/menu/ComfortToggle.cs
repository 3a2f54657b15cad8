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
/// The notice about flashing pictures and the "fewer flashes" switch, on the first start only: once
/// shown it is not shown again (the switch stays in the options).
/// </summary>
public class FlashNotice : Component
{
    public SceneObject? Panel;

    protected override void OnStart()
    {
        bool first = Prefs.GetInt(ComfortSettings.NoticeShownKey, 0) != 1;
        Prefs.SetInt(ComfortSettings.NoticeShownKey, 1);
        if (!first) Panel?.SetActive(false);
    }
}
