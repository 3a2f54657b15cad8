using System.Globalization;
using Quadrun.Desktop.Input;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Windowed;

/// <summary>One scripted press: a key, at a time from the start or from the given visit of a scene.</summary>
public readonly record struct ScriptedPress(double Seconds, Key Key, string? Scene = null, int Visit = 1);

/// <summary>
/// Key presses scripted by time, for pictures, checks and tours of states a player reaches by keys: each
/// key is pressed and released within one frame (a tap) once its time has come. A time counts from the
/// start, or, written "SCENE@SECONDS" or "SCENE#VISIT@SECONDS", from when that scene became the active one
/// for the first (or the VISIT-th) time; a press whose visit is over without its time coming is dropped.
/// </summary>
public sealed class ScriptedKeys
{
    private readonly List<ScriptedPress> _pending;
    private readonly Dictionary<string, int> _visits = new();
    private string? _scene;
    private double _sceneSince;

    public ScriptedKeys(List<ScriptedPress> presses) => _pending = new List<ScriptedPress>(presses);

    /// <summary>Presses not yet made.</summary>
    public int Pending => _pending.Count;

    /// <summary>Taps, in this frame's raw input, every key whose time has come.</summary>
    public void Apply(RawInputFrame raw, double elapsedSeconds, string activeScene)
    {
        if (_pending.Count == 0) return;
        if (activeScene != _scene)
        {
            _scene = activeScene;
            _sceneSince = elapsedSeconds;
            _visits[activeScene] = _visits.GetValueOrDefault(activeScene) + 1;
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            bool due;
            if (p.Scene is null) due = elapsedSeconds >= p.Seconds;
            else
            {
                int visits = _visits.GetValueOrDefault(p.Scene);
                bool now = p.Scene == _scene && visits == p.Visit;
                if (!now && visits >= p.Visit) { _pending.RemoveAt(i--); continue; } // that visit is over
                due = now && elapsedSeconds - _sceneSince >= p.Seconds;
            }
            if (!due) continue;
            raw.Tap(p.Key);
            _pending.RemoveAt(i--);
        }
    }

    /// <summary>
    /// Reads "[SCENE[#VISIT]@]SECONDS:KEY[,...]" (key names as in <see cref="Key"/>); false on anything else.
    /// </summary>
    public static bool TryParse(string? text, List<ScriptedPress> into)
    {
        into.Clear();
        if (string.IsNullOrWhiteSpace(text)) return true;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!TryParseOne(part, out var press)) { into.Clear(); return false; }
            into.Add(press);
        }
        return true;
    }

    private static bool TryParseOne(string part, out ScriptedPress press)
    {
        press = default;
        string? scene = null;
        int visit = 1;
        int atSign = part.IndexOf('@');
        if (atSign >= 0)
        {
            string where = part[..atSign];
            int hash = where.IndexOf('#');
            if (hash >= 0)
            {
                if (!int.TryParse(where.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out visit) || visit < 1) return false;
                where = where[..hash];
            }
            if (where.Length == 0) return false;
            scene = where;
            part = part[(atSign + 1)..];
        }
        int colon = part.IndexOf(':');
        if (colon <= 0
            || !double.TryParse(part.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out double at)
            || !double.IsFinite(at) || at < 0
            || !Enum.TryParse(part.AsSpan(colon + 1), ignoreCase: true, out Key key)
            || key <= Key.None || key >= Key.Count)
            return false;
        press = new ScriptedPress(at, key, scene, visit);
        return true;
    }
}
