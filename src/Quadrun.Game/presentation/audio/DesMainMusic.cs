using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Switches a music source off when its object starts, which stops the music.</summary>
public class DesMainMusic : Component
{
    public AudioSource? Music;

    protected override void OnStart()
    {
        if (Music != null) Music.Enabled = false;
    }
}
