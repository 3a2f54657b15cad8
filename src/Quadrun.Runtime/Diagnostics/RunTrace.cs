using System.Globalization;
using System.Text;
namespace Quadrun.Runtime.Diagnostics;

/// <summary>
/// A trace of a run: one JSON object per line for each event, each with the frame and the game time
/// ("frame", "time") and the event's name ("event"). Objects are named by their name, or by their path
/// from the scene's root ("Canvas/Panel/Star1") where another object of the scene has the same name.
/// </summary>
/// <remarks>
/// The engine holds one only while tracing; every hook is a null test of <see cref="Engine.Trace"/>, so a
/// run that is not traced pays nothing. Written on the frame loop's thread.
/// </remarks>
public sealed class RunTrace : IDisposable
{
    private readonly TextWriter _out;
    private readonly Engine _engine;
    private readonly StringBuilder _line = new(256);
    private readonly List<SceneObject> _stack = new();

    public RunTrace(TextWriter output, Engine engine)
    {
        _out = output;
        _engine = engine;
    }

    /// <summary>Opens a trace file (replacing one that is there).</summary>
    public static RunTrace Open(string path, Engine engine)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new RunTrace(new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = false }, engine);
    }

    /// <summary>Events written so far.</summary>
    public long Events { get; private set; }

    public void PreferenceWritten(string key, string type, string valueJson) =>
        End(Begin("pref").Str("key", key).Str("type", type).Raw("value", valueJson));

    public void PreferenceDeleted(string? key) =>
        End(key is null ? Begin("pref-delete-all") : Begin("pref-delete").Str("key", key));

    public void ObjectShown(SceneObject o, bool shown) => End(Begin(shown ? "show" : "hide").Str("object", NameOf(o)));

    public void ComponentEnabled(Component c, bool enabled) =>
        End(Begin(enabled ? "enable" : "disable").Str("component", c.GetType().Name).Str("object", c.Owner is { } o ? NameOf(o) : ""));

    public void RoutineStarted(Component owner, string? routine) =>
        End(Begin("routine").Str("routine", routine ?? "").Str("component", owner.GetType().Name));

    public void StepStarted(Component owner, string routine, int index) =>
        End(Begin("step").Str("routine", routine).Num("index", index).Str("component", owner.GetType().Name));

    /// <summary>A change of the show's look: "ambient", "background", "fog", "light" or "bloom".</summary>
    public void LookChanged(string what, string target, string valueJson) =>
        End(Begin(what).Str("target", target).Raw("value", valueJson));

    public void MusicChanged(AudioSource source, string what) =>
        End(Begin("music-" + what).Str("clip", source.Clip?.Name ?? "").Str("object", source.Owner is { } o ? NameOf(o) : "")
            .Num("position", source.TimeD));

    public void TimeScaleChanged(float from, float to) => End(Begin("timescale").Raw("from", NumberJson(from)).Raw("to", NumberJson(to)));

    public void AchievementReported(string id, double progress) => End(Begin("achievement").Str("id", id).Num("progress", progress));

    /// <summary>A colour as a JSON array [r, g, b, a].</summary>
    public static string ColourJson(Color c) => string.Create(CultureInfo.InvariantCulture, $"[{c.R:R},{c.G:R},{c.B:R},{c.A:R}]");

    public static string NumberJson(double v) => double.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "null";

    /// <summary>A float as it was written (0.9, not 0.8999999761581421).</summary>
    public static string NumberJson(float v) => float.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "null";

    public static string StringJson(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        AppendString(sb, s);
        return sb.ToString();
    }

    public void Dispose()
    {
        _out.Flush();
        _out.Dispose();
    }

    /// <summary>Writes what is buffered (the trace flushes on its own at every frame's first event).</summary>
    public void Flush() => _out.Flush();

    // ---- writing one line ----

    private long _lastFrame = -1;

    private RunTrace Begin(string name)
    {
        var clock = _engine.Clock;
        if (clock.FrameCount != _lastFrame) { _lastFrame = clock.FrameCount; _out.Flush(); }
        _line.Clear();
        _line.Append("{\"frame\":").Append(clock.FrameCount.ToString(CultureInfo.InvariantCulture))
            .Append(",\"time\":").Append(NumberJson(clock.TimeD))
            .Append(",\"event\":");
        AppendString(_line, name);
        return this;
    }

    private RunTrace Str(string key, string value)
    {
        _line.Append(",\"").Append(key).Append("\":");
        AppendString(_line, value);
        return this;
    }

    private RunTrace Num(string key, double value)
    {
        _line.Append(",\"").Append(key).Append("\":").Append(NumberJson(value));
        return this;
    }

    private RunTrace Raw(string key, string json)
    {
        _line.Append(",\"").Append(key).Append("\":").Append(json);
        return this;
    }

    private void End(RunTrace _)
    {
        _line.Append('}');
        _out.WriteLine(_line.ToString());
        Events++;
    }

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20 || char.IsSurrogate(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---- names ----

    /// <summary>The object's name, or its path from the root where the name alone is ambiguous in its scene.</summary>
    public string NameOf(SceneObject o)
    {
        if (o.Scene is not { } scene || Named(scene, o.Name) <= 1) return o.Name;
        _stack.Clear();
        for (var t = o.Transform; t is not null; t = t.Parent) _stack.Add(t.Owner);
        var sb = new StringBuilder();
        for (int i = _stack.Count - 1; i >= 0; i--)
        {
            var step = _stack[i];
            sb.Append(step.Name);
            // Siblings of one name (copies of a template) are told apart by their place among them.
            if (step.Transform.Parent is { } parent)
            {
                int same = 0, place = 0;
                for (int c = 0; c < parent.ChildCount; c++)
                {
                    var sibling = parent.GetChild(c).Owner;
                    if (sibling.Name != step.Name) continue;
                    if (ReferenceEquals(sibling, step)) place = same;
                    same++;
                }
                if (same > 1) sb.Append('#').Append(place.ToString(CultureInfo.InvariantCulture));
            }
            if (i > 0) sb.Append('/');
        }
        return sb.ToString();
    }

    private static int Named(Scene scene, string name)
    {
        int n = 0;
        foreach (var root in scene.Roots) n += Named(root.Transform, name);
        return n;
    }

    private static int Named(Transform t, string name)
    {
        int n = t.Owner.Name == name ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++) n += Named(t.GetChild(i), name);
        return n;
    }
}
