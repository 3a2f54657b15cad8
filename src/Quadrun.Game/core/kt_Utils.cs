using System.Runtime.CompilerServices;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Shared helpers of the game template.</summary>
public static class kt_Utils
{
    /// <summary>This build takes the touch paths.</summary>
    public static bool IsMobile => true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float H(float u) => u * u * (3f - 2f * u);

    /// <summary>h(clamp01(x))² × x, with h(u) = 3u² − 2u³.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float EaseLerp(float x)
    {
        float h = H(MathUtil.Clamp01(x));
        return h * h * x;
    }

    /// <summary>h(clamp01(r)) × r with r = h(clamp01(x)) × x.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float EaseLerpExtreme(float x)
    {
        float r = H(MathUtil.Clamp01(x)) * x;
        return H(MathUtil.Clamp01(r)) * r;
    }

    /// <summary>Booleans in the preference store, as int 1/0.</summary>
    public static class Prefs
    {
        public static bool SetBool(string key, bool value) => Store() is { } s && s.SetBool(key, value);

        public static bool GetBool(string key, bool defaultValue) => Store()?.GetBool(key, defaultValue) ?? defaultValue;

        private static PreferenceStore? Store() => Engine.Current?.Prefs;
    }
}
