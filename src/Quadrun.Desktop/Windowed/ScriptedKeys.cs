using System.Globalization;
using Quadrun.Desktop.Input;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Windowed;

/// <summary>
/// Key presses scripted by time, for pictures and checks of states a player reaches by keys: each key
/// is pressed and released within one frame (a tap) once the loop has run that many seconds.
/// </summary>
public sealed class ScriptedKeys
{
    private readonly List<(double Seconds, Key Key)> _presses;
    private int _done;

    public ScriptedKeys(List<(double Seconds, Key Key)> presses)
    {
        _presses = presses;
        _presses.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
    }

    /// <summary>Taps, in this frame's raw input, every key whose time has come.</summary>
    public void Apply(RawInputFrame raw, double elapsedSeconds)
    {
        for (; _done < _presses.Count && elapsedSeconds >= _presses[_done].Seconds; _done++)
            raw.Tap(_presses[_done].Key);
    }

    /// <summary>Reads "SECONDS:KEY[,SECONDS:KEY...]" (key names as in <see cref="Key"/>); false on anything else.</summary>
    public static bool TryParse(string? text, List<(double Seconds, Key Key)> into)
    {
        into.Clear();
        if (string.IsNullOrWhiteSpace(text)) return true;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0
                || !double.TryParse(part.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out double at)
                || !double.IsFinite(at) || at < 0
                || !Enum.TryParse(part.AsSpan(colon + 1), ignoreCase: true, out Key key)
                || key <= Key.None || key >= Key.Count)
            {
                into.Clear();
                return false;
            }
            into.Add((at, key));
        }
        return true;
    }
}
