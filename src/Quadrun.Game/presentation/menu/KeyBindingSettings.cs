using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>How a request to bind a key or a button ended.</summary>
public enum BindResult { Bound, InUse, Reserved }

/// <summary>
/// The player's keys and pad buttons for steering, flipping and pausing. Stored with the other
/// preferences by the key's or button's name, only once the player changes one, and applied to the
/// input at every scene start and at once when changed. A stored value that is unknown, reserved or
/// shared with another action counts as not stored.
/// </summary>
public static class KeyBindingSettings
{
    public const string KeyPrefix = "Settings-Bind-";
    public const string PadPrefix = "Settings-BindPad-";

    /// <summary>
    /// Never bound: Escape stays the way out of every screen (and a pause in play), C the slow motion,
    /// F11 and F12 the window's full screen and screenshot.
    /// </summary>
    public static bool IsReserved(Key k) => k is Key.Escape or Key.C or Key.F11 or Key.F12;

    /// <summary>
    /// Never bound: the pad's back (east, B) is the pad's Escape: it goes back from every screen, cancels a
    /// wait for a key or button and always pauses a run, whatever the pause is bound to.
    /// </summary>
    public static bool IsReserved(PadButton b) => b is PadButton.East;

    public static string KeyPref(GameAction a) => KeyPrefix + a;
    public static string PadPref(GameAction a) => PadPrefix + a;

    public static void Apply(Engine engine)
    {
        var b = engine.Input.Bindings;
        var p = engine.Prefs;
        b.Reset();
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            if (Parse(p.GetString(KeyPref(a), ""), out Key k) && !IsReserved(k)) b.BindKey(a, k);
            if (Parse(p.GetString(PadPref(a), ""), out PadButton pb) && !IsReserved(pb)) b.BindPad(a, pb);
        }
        // An edited file may give two actions one key: each action that shares goes back to its defaults
        // (which share nothing, so this ends).
        for (bool changed = true; changed;)
        {
            changed = false;
            for (var a = (GameAction)0; a < GameAction.Count; a++)
            {
                if (SharesKey(b, a)) { b.ResetKeys(a); changed = true; }
                if (SharesPad(b, a)) { b.ResetPad(a); changed = true; }
            }
        }
    }

    /// <summary>Binds <paramref name="a"/> to <paramref name="k"/> alone, unless another action has it.</summary>
    public static BindResult BindKey(Engine engine, GameAction a, Key k)
    {
        var b = engine.Input.Bindings;
        if (k <= Key.None || k >= Key.Count || IsReserved(k)) return BindResult.Reserved;
        var owner = b.ActionOfKey(k);
        if (owner != GameAction.Count && owner != a) return BindResult.InUse;
        b.BindKey(a, k);
        engine.Prefs.SetString(KeyPref(a), k.ToString());
        return BindResult.Bound;
    }

    public static BindResult BindPad(Engine engine, GameAction a, PadButton button)
    {
        var b = engine.Input.Bindings;
        if (button <= PadButton.None || button >= PadButton.Count || IsReserved(button)) return BindResult.Reserved;
        var owner = b.ActionOfPad(button);
        if (owner != GameAction.Count && owner != a) return BindResult.InUse;
        b.BindPad(a, button);
        engine.Prefs.SetString(PadPref(a), button.ToString());
        return BindResult.Bound;
    }

    /// <summary>Every action back to its default keys and buttons; nothing of it stays stored.</summary>
    public static void ResetToDefaults(Engine engine)
    {
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            engine.Prefs.DeleteKey(KeyPref(a));
            engine.Prefs.DeleteKey(PadPref(a));
        }
        engine.Input.Bindings.Reset();
    }

    // Only a name exactly as written (Enum.TryParse alone would also take "7" or " a").
    private static bool Parse(string text, out Key k) =>
        Enum.TryParse(text, ignoreCase: false, out k) && k.ToString() == text && k > Key.None && k < Key.Count;

    private static bool Parse(string text, out PadButton b) =>
        Enum.TryParse(text, ignoreCase: false, out b) && b.ToString() == text && b > PadButton.None && b < PadButton.Count;

    private static bool SharesKey(InputBindings b, GameAction a)
    {
        foreach (var k in b.Keys(a))
        {
            var owner = b.ActionOfKey(k);
            if (owner != a) return true;
            for (var other = a + 1; other < GameAction.Count; other++)
                if (b.Keys(other).IndexOf(k) >= 0) return true;
        }
        return false;
    }

    private static bool SharesPad(InputBindings b, GameAction a)
    {
        foreach (var pb in b.PadButtons(a))
        {
            if (b.ActionOfPad(pb) != a) return true;
            for (var other = a + 1; other < GameAction.Count; other++)
                if (b.PadButtons(other).IndexOf(pb) >= 0) return true;
        }
        return false;
    }
}
