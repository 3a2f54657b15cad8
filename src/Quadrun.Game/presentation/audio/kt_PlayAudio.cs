using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Plays one of its clips once where it stands: interface sounds of the controls bound to it.</summary>
public class kt_PlayAudio : Component
{
    public AudioClip[] Clips = System.Array.Empty<AudioClip>();

    /// <summary>Plays <c>Clips[id]</c> once as a free-standing sound at this object's position; the bound controls pass valid indexes.</summary>
    public void Play(int id)
    {
        if ((uint)id >= (uint)Clips.Length || Clips[id] is not { } clip) return;
        var temp = new SceneObject("One shot audio");
        temp.Transform.Position = Transform.Position;
        var source = temp.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Play();
        // The temporary source goes once the clip has played.
        SceneObject.Destroy(temp, clip.Length);
    }
}
