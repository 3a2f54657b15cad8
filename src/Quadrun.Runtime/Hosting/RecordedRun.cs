using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quadrun.Runtime.Hosting;

/// <summary>A recorded run file that cannot be read; the message says where and why.</summary>
public sealed class RecordedRunException : Exception
{
    public RecordedRunException(string message) : base(message) { }
}

/// <summary>
/// A run kept as data: the scene, the seed, the frame time, how many frames it lasted and the input of
/// every frame. Replayed into a fresh host with the same values, it plays the same run again, which is
/// what the benchmark measures. The file is plain text, one event a line, so a diff shows what changed.
/// </summary>
public sealed class RecordedRun
{
    public const string Header = "quadrun-run 1";

    public string Scene { get; init; } = "";
    public int Seed { get; init; }
    public float FrameTime { get; init; } = HeadlessHost.DefaultFrameTime;

    /// <summary>Frames of the run, from the scene load to its end.</summary>
    public long Frames { get; init; }

    /// <summary>How the recorded run ended (for example "level complete" or "game over"); shown, not interpreted.</summary>
    public string Ending { get; init; } = "";

    public InputLog Input { get; init; } = new();

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(Header).Append('\n');
        sb.Append("scene ").Append(Scene).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(inv)).Append('\n');
        sb.Append("frame-time ").Append(FrameTime.ToString("R", inv)).Append('\n');
        sb.Append("frames ").Append(Frames.ToString(inv)).Append('\n');
        sb.Append("ending ").Append(Ending).Append('\n');
        foreach (var (frame, e) in Input.Events)
        {
            sb.Append(frame.ToString(inv)).Append(' ').Append(e.Kind.ToString()).Append(' ').Append(e.Id.ToString(inv)).Append(' ')
              .Append(e.Position.X.ToString("R", inv)).Append(' ').Append(e.Position.Y.ToString("R", inv)).Append(' ')
              .Append(e.Key.ToString()).Append(' ').Append(e.Held ? '1' : '0');
            if (e.Text is not null) sb.Append(' ').Append(Uri.EscapeDataString(e.Text));
            sb.Append('\n');
        }
        AtomicFile.Write(path, new System.Text.UTF8Encoding(false).GetBytes(sb.ToString()));
    }

    /// <summary>Reads a run file; a file that is not one gets a <see cref="RecordedRunException"/> naming the line.</summary>
    public static RecordedRun Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordedRunException($"cannot read the recorded run '{path}': {e.Message}");
        }
        return Parse(lines, path);
    }

    public static RecordedRun Parse(IReadOnlyList<string> lines, string name)
    {
        var inv = CultureInfo.InvariantCulture;
        Exception Bad(int line, string why) => new RecordedRunException($"{name}:{line + 1}: {why}");
        if (lines.Count == 0 || lines[0].Trim() != Header) throw Bad(0, $"not a recorded run (first line must be '{Header}')");

        string scene = "", ending = "";
        int seed = 0;
        float frameTime = HeadlessHost.DefaultFrameTime;
        long frames = -1;
        var log = new InputLog();
        long lastFrame = 0;
        for (int i = 1; i < lines.Count; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (!char.IsAsciiDigit(line[0]))
            {
                int space = line.IndexOf(' ');
                string key = space < 0 ? line : line[..space];
                string value = space < 0 ? "" : line[(space + 1)..].Trim();
                switch (key)
                {
                    case "scene": scene = value; break;
                    case "ending": ending = value; break;
                    case "seed":
                        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out seed)) throw Bad(i, $"seed must be a whole number, not '{value}'");
                        break;
                    case "frame-time":
                        if (!float.TryParse(value, NumberStyles.Float, inv, out frameTime) || !float.IsFinite(frameTime) || frameTime <= 0f || frameTime > 1f)
                            throw Bad(i, $"frame-time must be seconds above 0 and at most 1, not '{value}'");
                        break;
                    case "frames":
                        if (!long.TryParse(value, NumberStyles.None, inv, out frames) || frames <= 0) throw Bad(i, $"frames must be a whole number above 0, not '{value}'");
                        break;
                    default: throw Bad(i, $"unknown entry '{key}'");
                }
                continue;
            }
            var f = line.Split(' ');
            if (f.Length is < 7 or > 8
                || !long.TryParse(f[0], NumberStyles.None, inv, out long frame)
                || !Enum.TryParse(f[1], out InputEventKind kind) || !Enum.IsDefined(kind)
                || !int.TryParse(f[2], NumberStyles.AllowLeadingSign, inv, out int id)
                || !float.TryParse(f[3], NumberStyles.Float, inv, out float x) || !float.IsFinite(x)
                || !float.TryParse(f[4], NumberStyles.Float, inv, out float y) || !float.IsFinite(y)
                || !Enum.TryParse(f[5], out Key k) || k < Key.None || k >= Key.Count
                || f[6] is not ("0" or "1"))
                throw Bad(i, "an event is: FRAME KIND ID X Y KEY HELD [TEXT]");
            if (frame < lastFrame) throw Bad(i, "events must be in frame order");
            lastFrame = frame;
            string? text = f.Length == 8 ? Uri.UnescapeDataString(f[7]) : null;
            log.Add(frame, new InputEvent(kind, id, new Vector2(x, y), k, f[6] == "1", text));
        }
        if (scene.Length == 0) throw Bad(lines.Count - 1, "no scene given");
        if (frames <= 0) throw Bad(lines.Count - 1, "no frame count given");
        if (lastFrame > frames) throw Bad(lines.Count - 1, "events after the last frame");
        return new RecordedRun { Scene = scene, Seed = seed, FrameTime = frameTime, Frames = frames, Ending = ending, Input = log };
    }
}
