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

    // Where the theme was when the last menu scene ended; scenes come and go, the tune goes on. Each
    // running game keeps its own (a second game in the process starts its theme from the top).
    private sealed class ThemePosition
    {
        public double Seconds;
    }

    /// <summary>The theme on an object of its own in the scene being built.</summary>
    public static MenuMusic Create(bool fromStart = false)
    {
        var music = new SceneObject("MenuMusic");
        music.AddComponent<AudioSource>();
        var theme = music.AddComponent<MenuMusic>();
        theme.Theme = Quadrun.Game.Content.GameSounds.MenuTheme;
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
        var position = Engine.Locals.Get<ThemePosition>();
        if (FromStart) position.Seconds = 0;
        if (position.Seconds > 0 && position.Seconds < Theme.Length) Source.Time = (float)position.Seconds;
    }

    protected override void OnUpdate()
    {
        if (Source is { IsPlaying: true }) Engine.Locals.Get<ThemePosition>().Seconds = Source.TimeD;
    }
}
