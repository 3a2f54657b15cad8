using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Full-screen flash and vignette: tints the image, picks its sprite and plays a flash state.</summary>
public class kt_Showwave : Singleton<kt_Showwave>
{
    public enum Type { Vignette = 0, Full = 1 }

    public static kt_Showwave? Instance => mInstance;

    public Sprite? Vignette;
    public Sprite? Full;
    public Animator? Anim;
    public UiImage? m_Image;

    /// <summary>Flashes state <paramref name="parameter"/>; a flash made on demand without an image does nothing.</summary>
    public void Play(string parameter, Color c, Type type)
    {
        if (m_Image is null) return;
        m_Image.Color = c;
        if (type == Type.Vignette) m_Image.Sprite = Vignette;
        else if (type == Type.Full) m_Image.Sprite = Full;
        Anim?.Play(parameter, 0, 0f);
    }

    public void Play(string parameter, Color c) => Play(parameter, c, Type.Vignette);

    public void Play(string parameter) => Play(parameter, m_Image?.Color ?? Color.White, Type.Vignette);
}
