using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Full-screen flash.</summary>
public class kt_Showwave : Singleton<kt_Showwave>
{
    public enum Type { Vignette = 0, Full = 1 }

    public static kt_Showwave? Instance => mInstance;

    public string LastState = "";

    public void Play(string parameter, Color c, Type type) => LastState = parameter;
    public void Play(string parameter, Color c) => Play(parameter, c, Type.Vignette);
    public void Play(string parameter) => Play(parameter, Color.White, Type.Vignette);
}
