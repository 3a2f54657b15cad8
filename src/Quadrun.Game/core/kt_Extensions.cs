using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Booleans in the preference store, stored as int 1 (true) or 0 (false).</summary>
public static class kt_Extensions
{
    public static bool SetBool(this PreferenceStore store, string key, bool value)
    {
        try
        {
            store.SetInt(key, value ? 1 : 0);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public static bool GetBool(this PreferenceStore store, string key, bool defaultValue) =>
        store.GetInt(key, defaultValue ? 1 : 0) == 1;
}
