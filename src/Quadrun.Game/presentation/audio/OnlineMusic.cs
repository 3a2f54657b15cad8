using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Starts a second music object as soon as the first music is not playing (at once if it never started).</summary>
public class OnlineMusic : Component
{
    public SceneObject? GO, GO2;
    public AudioSource? Musica1;

    protected override void OnCreate() => Musica1 = GO?.GetComponent<AudioSource>();

    protected override void OnUpdate()
    {
        if ((Musica1 == null || !Musica1.IsPlaying) && GO2 != null && !GO2.ActiveSelf) GO2.SetActive(true);
    }
}
