using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Colour palettes applied to the shared materials.</summary>
public class kt_Stylish : Singleton<kt_Stylish>
{
    public static kt_Stylish? Instance => mInstance;

    public int CurrentStyle = -1;

    public void ChangeStyle(int id) => CurrentStyle = id;
}
