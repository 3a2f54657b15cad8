using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Camera shake by preset index.</summary>
public class kt_Shaker : Singleton<kt_Shaker>
{
    public static kt_Shaker? Instance => mInstance;

    public int LastPreset = -1;

    public void Do(int index) => LastPreset = index;
}
