namespace Quadrun.Runtime.Animation;

/// <summary>
/// A small animation of our own: a length and a function that poses the animated object at a time
/// (seconds into the clip). Clips are code, built with the scene content.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<SceneObject, float>? sample = null, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        Sample = sample;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Poses the object; the float is seconds into the clip.</summary>
    public Action<SceneObject, float>? Sample { get; }
}
