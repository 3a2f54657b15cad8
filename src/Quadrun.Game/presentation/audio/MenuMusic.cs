using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The theme of the start-up screen and the menus, on this object's source, looping. The theme goes on
/// from where the last menu scene left it, so going from the start-up screen to the menu (or back from
/// a level list) does not start it over. Silent when the player turned the sound off.
/// </summary>
public class MenuMusic : Component
{
    public AudioClip? Theme;
    public AudioSource? Source;

    /// <summary>Starts the theme from its beginning (the start-up screen, the first the player hears).</summary>
    public bool FromStart;

    // Where the theme was when the last menu scene ended; scenes come and go, the tune goes on. The
    // frame loop's thread owns it (each headless host runs on its own).
    [ThreadStatic] private static double s_position;

    /// <summary>The theme on an object of its own in the scene being built.</summary>
    public static MenuMusic Create(bool fromStart = false)
    {
        var music = new SceneObject("MenuMusic");
        music.AddComponent<AudioSource>();
        var theme = music.AddComponent<MenuMusic>();
        theme.Theme = Quadrun.Game.Content.SoundBank.Get().MenuTheme;
        theme.FromStart = fromStart;
        return theme;
    }

    protected override void OnCreate() => Source ??= GetComponent<AudioSource>();

    protected override void OnStart()
    {
        if (Source is null || Theme is null || Prefs.GetInt(KeyMasters.Sound, 1) == 0) return;
        Source.Clip = Theme;
        Source.Loop = true;
        Source.MixerGroup = "Music";
        Source.Volume = Math.Clamp(Prefs.GetFloat(KeyMasters.Volume, 1f), 0f, 1f);
        Source.Play();
        if (FromStart) s_position = 0;
        if (s_position > 0 && s_position < Theme.Length) Source.Time = (float)s_position;
    }

    protected override void OnUpdate()
    {
        if (Source is { IsPlaying: true }) s_position = Source.TimeD;
    }
}
