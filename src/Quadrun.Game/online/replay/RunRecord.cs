using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// A recorded run as data: the scene, the seed its random source started from, the settings that
/// change what the simulation draws, the screen size the touches are measured on, every frame time,
/// every input event stamped with its frame, and how the run ended (its score; for a level whether it
/// was completed and how far it got). The same build plays it back exactly (<see cref="RunReplay"/>).
///
/// File format (JSON, UTF-8), version <see cref="FormatVersion"/>:
/// <code>
/// { "format": "quadrun-run", "version": 1, "rulesVersion": 1, "scene": "Infinity", "seed": 123,
///   "screenWidth": 1920, "screenHeight": 1080, "sound": 1, "frames": 5400,
///   "frameTimes": [[0.016666668, 5400]],            // run-length: frame time, number of frames
///   "input": [[12, "Pointer", 9, 960.5, 700, "None", false, null], ...],
///                                                    // frame (events of frame f are written before frame f + 1 runs),
///                                                    // kind, id, x, y, key, held, typed text
///   "score": 1234,
///   "gameMode": 1, "completed": false, "percent": 0 }  // optional: absent in older files (mode 1, not completed, 0 %)
/// </code>
/// <see cref="RulesVersion"/> names the version of the game's rules the run was played with; a
/// build plays back only runs of its own <see cref="CurrentRulesVersion"/>.
/// </summary>
public sealed class RunRecord
{
    public const string FormatName = "quadrun-run";
    public const int FormatVersion = 1;

    /// <summary>Raise this whenever a change to the game's code changes what a recorded input plays out to.</summary>
    public const int CurrentRulesVersion = 2;

    /// <summary>Limits of a readable record: about 24 hours of frames at 240 per second, and 64 events a frame on average.</summary>
    public const long MaxFrames = 240L * 60 * 60 * 24;
    public const int MaxEventsPerFrame = 64;
    public const int MaxTextLength = 256;

    public string Scene { get; set; } = "";
    public int Seed { get; set; }
    public int RulesVersion { get; set; } = CurrentRulesVersion;
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    /// <summary>"RW-VK-Sound" when the run started: with sound on the music draws from the random source.</summary>
    public int Sound { get; set; } = 1;
    /// <summary>"GameMode" when the run started: a level scene reads the mode as it is built.</summary>
    public int GameMode { get; set; } = 1;
    public long Frames { get; set; }
    /// <summary>Frame times as runs of equal values: (seconds, how many frames in a row).</summary>
    public List<(float Seconds, int Count)> FrameTimes { get; private set; } = new();
    /// <summary>Input events by the number of frames done before they were written.</summary>
    public List<(long Frame, InputEvent Event)> InputLog { get; private set; } = new();
    public int Score { get; set; }
    /// <summary>Whether the run reached the level's completion (an endless run never does).</summary>
    public bool Completed { get; set; }
    /// <summary>How far into the level the run got, 0 to 100.</summary>
    public int Percent { get; set; }

    /// <summary>Records into <paramref name="room"/> (emptied) from now on, in place of the log it has.</summary>
    internal void RecordInputInto(List<(long Frame, InputEvent Event)> room)
    {
        room.Clear();
        InputLog = room;
    }

    /// <summary>Records frame times into <paramref name="room"/> (emptied) from now on, in place of the list it has.</summary>
    internal void RecordFrameTimesInto(List<(float Seconds, int Count)> room)
    {
        room.Clear();
        FrameTimes = room;
    }

    /// <summary>Appends one frame's time, merging it into the last run when equal.</summary>
    public void AddFrameTime(float seconds)
    {
        if (FrameTimes.Count > 0 && FrameTimes[^1].Seconds.Equals(seconds) && FrameTimes[^1].Count < int.MaxValue)
            FrameTimes[^1] = (seconds, FrameTimes[^1].Count + 1);
        else FrameTimes.Add((seconds, 1));
    }

    /// <summary>The time of each of the first <see cref="Frames"/> frames, in order.</summary>
    public IEnumerable<float> EachFrameTime()
    {
        long left = Frames;
        foreach (var (seconds, count) in FrameTimes)
            for (int i = 0; i < count && left > 0; i++, left--) yield return seconds;
    }

    #region Writing

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes the record to a file atomically (see <see cref="AtomicFile"/>).</summary>
    /// <exception cref="IOException">The disk refused; an older file of that name is unchanged.</exception>
    public void Write(string path) => JsonFileWriter.Write(path, this, static (w, record) => record.WriteTo(w), indented: false);

    // Names as the file spells them, looked up rather than formatted (a value formatted by name is boxed first).
    // Read through the framework's call by type, which is precompiled: the generic one was compiled on the
    // frame thread when the first run was written, at a game over.
    private static readonly string[] KindNames = Enum.GetNames(typeof(InputEventKind)), KeyNames = Enum.GetNames(typeof(Key));

    private static string NameOf(InputEventKind kind) => (uint)kind < (uint)KindNames.Length ? KindNames[(int)kind] : kind.ToString();

    private static string NameOf(Key key) => (uint)key < (uint)KeyNames.Length ? KeyNames[(int)key] : key.ToString();

    private void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteNumber("rulesVersion", RulesVersion);
        w.WriteString("scene", Scene);
        w.WriteNumber("seed", Seed);
        w.WriteNumber("screenWidth", ScreenWidth);
        w.WriteNumber("screenHeight", ScreenHeight);
        w.WriteNumber("sound", Sound);
        w.WriteNumber("frames", Frames);
        w.WriteStartArray("frameTimes");
        foreach (var (seconds, count) in FrameTimes)
        {
            w.WriteStartArray();
            w.WriteNumberValue(seconds);
            w.WriteNumberValue(count);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteStartArray("input");
        foreach (var (frame, e) in InputLog)
        {
            w.WriteStartArray();
            w.WriteNumberValue(frame);
            w.WriteStringValue(NameOf(e.Kind));
            w.WriteNumberValue(e.Id);
            w.WriteNumberValue(e.Position.X);
            w.WriteNumberValue(e.Position.Y);
            w.WriteStringValue(NameOf(e.Key));
            w.WriteBooleanValue(e.Held);
            if (e.Text is null) w.WriteNullValue(); else w.WriteStringValue(e.Text);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteNumber("score", Score);
        w.WriteNumber("gameMode", GameMode);
        w.WriteBoolean("completed", Completed);
        w.WriteNumber("percent", Percent);
        w.WriteEndObject();
    }

    #endregion

    #region Reading

    /// <summary>Reads a record file; a malformed one throws <see cref="FormatException"/> with the reason.</summary>
    public static RunRecord Read(string path) => Parse(File.ReadAllText(path));

    /// <summary>Parses a record; a malformed one throws <see cref="FormatException"/> with the reason.</summary>
    public static RunRecord Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (Str(root, "format") != FormatName) throw new FormatException($"not a run record (format must be \"{FormatName}\")");
            int version = Int(root, "version");
            if (version != FormatVersion) throw new FormatException($"record format version {version} is not {FormatVersion}");
            var r = new RunRecord
            {
                RulesVersion = Int(root, "rulesVersion"),
                Scene = Str(root, "scene"),
                Seed = Int(root, "seed"),
                ScreenWidth = Int(root, "screenWidth"),
                ScreenHeight = Int(root, "screenHeight"),
                Sound = Int(root, "sound"),
                Frames = Long(root, "frames"),
                Score = Int(root, "score"),
            };
            if (root.TryGetProperty("gameMode", out _)) r.GameMode = Int(root, "gameMode");
            if (r.GameMode is not (1 or 2)) throw new FormatException("game mode is neither 1 (levels) nor 2 (infinity)");
            if (root.TryGetProperty("completed", out var completed))
                r.Completed = completed.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new FormatException("\"completed\" is not a boolean"),
                };
            if (root.TryGetProperty("percent", out _)) r.Percent = Int(root, "percent");
            if (r.Percent is < 0 or > 100) throw new FormatException("percent out of range");
            if (r.Scene.Length == 0) throw new FormatException("no scene");
            if (r.ScreenWidth is < 1 or > 16384 || r.ScreenHeight is < 1 or > 16384) throw new FormatException("screen size out of range");
            if (r.Frames < 0 || r.Frames > MaxFrames) throw new FormatException("frame count out of range");

            long timed = 0;
            foreach (var run in Array(root, "frameTimes").EnumerateArray())
            {
                if (run.ValueKind != JsonValueKind.Array || run.GetArrayLength() != 2) throw new FormatException("a frame-time entry is not [seconds, count]");
                if (!F32(run[0], out float seconds) || !float.IsFinite(seconds) || seconds <= 0f || seconds > 1f)
                    throw new FormatException("a frame time is not between 0 and 1 s");
                if (!I32(run[1], out int count) || count < 1) throw new FormatException("a frame-time count is not a positive integer");
                timed += count;
                if (timed > MaxFrames) throw new FormatException("too many frame times");
                r.FrameTimes.Add((seconds, count));
            }
            if (timed != r.Frames) throw new FormatException($"frame times cover {timed} frames, the record has {r.Frames}");

            long last = -1;
            var input = Array(root, "input");
            if (input.GetArrayLength() > r.Frames * MaxEventsPerFrame + MaxEventsPerFrame) throw new FormatException("too many input events");
            foreach (var item in input.EnumerateArray())
            {
                var (frame, e) = Event(item);
                if (frame < last) throw new FormatException("input events are not in frame order");
                if (frame >= r.Frames && r.Frames > 0) throw new FormatException("an input event lies after the last frame");
                last = frame;
                r.InputLog.Add((frame, e));
            }
            return r;
        }
    }

    private static (long, InputEvent) Event(JsonElement a)
    {
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 8) throw new FormatException("an input event is not an array of 8 values");
        if (!I64(a[0], out long frame) || frame < 0) throw new FormatException("an input event's frame is not a whole number");
        if (a[1].ValueKind != JsonValueKind.String || !Enum.TryParse(a[1].GetString(), ignoreCase: false, out InputEventKind kind) || !Enum.IsDefined(kind))
            throw new FormatException("unknown input event kind");
        if (!I32(a[2], out int id)) throw new FormatException("an input event's id is not an integer");
        if (!F32(a[3], out float x) || !F32(a[4], out float y) || !float.IsFinite(x) || !float.IsFinite(y))
            throw new FormatException("an input event's position is not a pair of numbers");
        if (a[5].ValueKind != JsonValueKind.String || !Enum.TryParse(a[5].GetString(), ignoreCase: false, out Key key) || !Enum.IsDefined(key))
            throw new FormatException("unknown key in an input event");
        if (a[6].ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("an input event's held flag is not a boolean");
        string? text = a[7].ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => a[7].GetString(),
            _ => throw new FormatException("an input event's text is not a string"),
        };
        if (text is { Length: > MaxTextLength }) throw new FormatException("an input event's text is too long");
        return (frame, new InputEvent(kind, id, new Vector2(x, y), key, a[6].GetBoolean(), text));
    }

    // The element's own getters throw on a value of another kind; these answer false instead.
    private static bool I32(JsonElement e, out int v) { v = 0; return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v); }
    private static bool I64(JsonElement e, out long v) { v = 0; return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out v); }
    private static bool F32(JsonElement e, out float v) { v = 0; return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out v); }

    private static JsonElement Prop(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) ? v : throw new FormatException($"missing \"{name}\"");

    private static string Str(JsonElement o, string name)
    {
        var v = Prop(o, name);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{name}\" is not a string");
    }

    private static int Int(JsonElement o, string name) =>
        I32(Prop(o, name), out int v) ? v : throw new FormatException($"\"{name}\" is not a 32-bit integer");

    private static long Long(JsonElement o, string name) =>
        I64(Prop(o, name), out long v) ? v : throw new FormatException($"\"{name}\" is not an integer");

    private static JsonElement Array(JsonElement o, string name)
    {
        var v = Prop(o, name);
        return v.ValueKind == JsonValueKind.Array ? v : throw new FormatException($"\"{name}\" is not an array");
    }

    #endregion

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Scene} seed {Seed} rules {RulesVersion}: {Frames} frames, {InputLog.Count} input events, score {Score}");
}
