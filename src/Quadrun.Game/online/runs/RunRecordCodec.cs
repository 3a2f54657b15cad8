/*
 * Turns a recorded run into compact JSON text and back. Write emits the header values, the
 * optional frame times and one eight-value array per input event. Reading from text parses the
 * document and hands its root to the element overload, which checks the header first, because the
 * frame count it yields bounds both the frame times and the event frames. The small typed readers
 * return false with a reason, and the first failure ends the read. RunReplay.ReplayJson reads
 * through here before it replays, so these limits also bound how long a replay can run.
 */
using System.Numerics;
using System.Text.Json;
using Quadrun.Runtime;

namespace Quadrun.Game.Online;

/// <summary>
/// Reads and writes runs as JSON. Reading is strict: a run from outside (an upload, a file) is checked
/// field by field against the limits below and refused with a reason, never an exception.
/// </summary>
/// <remarks>
/// Shape: {"rules":"…","scene":"…","seed":1,"mode":2,"frames":N,"frameTime":0.0166,
/// "frameTimes":[…] (optional, one per frame),"events":[[frame,kind,id,x,y,key,held,text],…]}.
/// </remarks>
public static class RunRecordCodec
{
    /// <summary>
    /// Bounds the replay loop and the frame time array: 1,000,000 floats of 4 bytes are about 4 MB.
    /// </summary>
    public const int MaxFrames = 1_000_000;
    public const int MaxEvents = 250_000;
    public const int MaxTextLength = 64;
    public const int MaxSceneNameLength = 64;
    public const int MaxPointerId = 63;
    /// <summary>
    /// Applies to the fixed frame time and to each listed one, both ends included. With MaxFrames
    /// it caps a run at 1,000,000 × 0.25 = 250,000 seconds.
    /// </summary>
    public const float MinFrameTime = 1f / 1000f, MaxFrameTime = 0.25f;
    public const float MaxCoordinate = 100_000f;

    /// <summary>
    /// Checks none of the limits above, so a record can be written that TryRead refuses, such as
    /// one with 0 frames.
    /// </summary>
    public static string Write(RunRecord run)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it has its own block: disposing it flushes the closing brackets
        // into the stream before the bytes are read below.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("rules", run.RulesVersion);
            w.WriteString("scene", run.Scene);
            w.WriteNumber("seed", run.Seed);
            w.WriteNumber("mode", run.Mode);
            w.WriteNumber("frames", run.Frames);
            w.WriteNumber("frameTime", run.FrameTime);
            // Left out for a fixed-step run; the reader then gives null, and FrameTimeOf falls
            // back to frameTime.
            if (run.FrameTimes is not null)
            {
                w.WriteStartArray("frameTimes");
                foreach (float t in run.FrameTimes) w.WriteNumberValue(t);
                w.WriteEndArray();
            }
            w.WriteStartArray("events");
            foreach (var (frame, e) in run.Events)
            {
                // ReadEvent picks these values by position, so order and count must change in both
                // places. Kind and key go out as their enum numbers, so renumbering either enum
                // changes what stored runs mean.
                w.WriteStartArray();
                w.WriteNumberValue(frame);
                w.WriteNumberValue((int)e.Kind);
                w.WriteNumberValue(e.Id);
                w.WriteNumberValue(e.Position.X);
                w.WriteNumberValue(e.Position.Y);
                w.WriteNumberValue((int)e.Key);
                w.WriteNumberValue(e.Held ? 1 : 0);
                if (e.Text is null) w.WriteNullValue(); else w.WriteStringValue(e.Text);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Parses a run; false with a one-line reason when anything is missing, mistyped or out of bounds.</summary>
    public static bool TryRead(string json, out RunRecord? run, out string error)
    {
        run = null;
        try
        {
            // A run nests three deep (object, events, event); nesting beyond 8 throws a
            // JsonException and is refused below. The record keeps only strings and numbers copied
            // out, so the document can be disposed on return.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            return TryRead(doc.RootElement, out run, out error);
        }
        catch (JsonException)
        {
            error = "the run is not valid JSON";
            return false;
        }
    }

    /// <summary>
    /// Unknown properties are ignored. The rules version and scene name are checked only for form
    /// here; RunReplay.Replay decides whether they can be played.
    /// </summary>
    public static bool TryRead(JsonElement root, out RunRecord? run, out string error)
    {
        run = null;
        // TryGetProperty throws on anything but an object, so the kind is checked before any field
        // is read.
        if (root.ValueKind != JsonValueKind.Object) return Fail("the run must be a JSON object", out error);
        if (!String(root, "rules", 32, out string rules, out error)) return false;
        if (!String(root, "scene", MaxSceneNameLength, out string scene, out error)) return false;
        if (scene.Length == 0) return Fail("the run names no scene", out error);
        if (!Int(root, "seed", int.MinValue, int.MaxValue, out int seed, out error)) return false;
        if (!Int(root, "mode", 1, 2, out int mode, out error)) return false;
        if (!Int(root, "frames", 1, MaxFrames, out int frames, out error)) return false;
        if (!Float(root, "frameTime", MinFrameTime, MaxFrameTime, out float frameTime, out error)) return false;

        float[]? frameTimes = null;
        // An explicit null counts as missing. The length is compared with the already bounded
        // frame count before the array is allocated.
        if (root.TryGetProperty("frameTimes", out var ft) && ft.ValueKind != JsonValueKind.Null)
        {
            if (ft.ValueKind != JsonValueKind.Array || ft.GetArrayLength() != frames)
                return Fail("frameTimes must be an array with one number per frame", out error);
            frameTimes = new float[frames];
            int i = 0;
            foreach (var t in ft.EnumerateArray())
            {
                // The negated range test also refuses NaN, which a pair of "less than" or "greater
                // than" tests would let through.
                if (t.ValueKind != JsonValueKind.Number || !t.TryGetSingle(out float v) || !(v >= MinFrameTime && v <= MaxFrameTime))
                    return Fail($"frame time {i} is not a number between {MinFrameTime} and {MaxFrameTime}", out error);
                frameTimes[i++] = v;
            }
        }

        if (!root.TryGetProperty("events", out var evs) || evs.ValueKind != JsonValueKind.Array)
            return Fail("the run has no events array", out error);
        if (evs.GetArrayLength() > MaxEvents) return Fail($"the run has more than {MaxEvents} input events", out error);
        var events = new List<(long, InputEvent)>(evs.GetArrayLength());
        // Frames may repeat but not go back: 0, 3, 3, 7 passes and 0, 3, 2 fails. The replay moves
        // one cursor forward through the list, so an earlier frame placed later would be applied
        // late.
        long lastFrame = 0;
        int n = 0;
        foreach (var e in evs.EnumerateArray())
        {
            if (!ReadEvent(e, frames, out long frame, out InputEvent ev, out string why))
                return Fail($"input event {n}: {why}", out error);
            if (frame < lastFrame) return Fail($"input event {n}: events must be in frame order", out error);
            lastFrame = frame;
            events.Add((frame, ev));
            n++;
        }

        // Assigned only once every check has passed, so a false result leaves the run null.
        run = new RunRecord
        {
            RulesVersion = rules, Scene = scene, Seed = seed, Mode = mode, Frames = frames,
            FrameTime = frameTime, FrameTimes = frameTimes, Events = events,
        };
        error = "";
        return true;
    }

    /// <summary>
    /// Reads one event; the caller adds its index to the reason. For a run of 600 frames the valid
    /// frame stamps are 0 to 599.
    /// </summary>
    private static bool ReadEvent(JsonElement e, int frames, out long frame, out InputEvent ev, out string error)
    {
        frame = 0;
        ev = default;
        error = "";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 8) { error = "must be an array of 8 values"; return false; }
        var a = e.EnumerateArray().ToArray();
        if (!Whole(a[0], out frame) || frame < 0 || frame >= frames) { error = "frame out of range"; return false; }
        // Casting an undefined number to an enum does not fail, and the replay's switch would skip
        // such a kind silently, so it is refused here.
        if (!Whole(a[1], out int kind) || !Enum.IsDefined((InputEventKind)kind)) { error = "unknown kind"; return false; }
        if (!Whole(a[2], out int id) || id < 0 || id > MaxPointerId) { error = "pointer id out of range"; return false; }
        if (!Coordinate(a[3], out float x) || !Coordinate(a[4], out float y)) { error = "position out of range"; return false; }
        if (!Whole(a[5], out int key) || !Enum.IsDefined((Key)key)) { error = "unknown key"; return false; }
        if (!Whole(a[6], out int held) || held is not (0 or 1)) { error = "held must be 0 or 1"; return false; }
        string? text = null;
        if (a[7].ValueKind == JsonValueKind.String)
        {
            text = a[7].GetString();
            // Length counts UTF-16 units, so a character outside the basic plane, such as most
            // emoji, uses two of the 64.
            if (text!.Length > MaxTextLength) { error = "text too long"; return false; }
        }
        else if (a[7].ValueKind != JsonValueKind.Null) { error = "text must be a string or null"; return false; }
        ev = new InputEvent((InputEventKind)kind, id, new Vector2(x, y), (Key)key, held == 1, text);
        return true;
    }

    // TryGetInt32 and TryGetInt64 throw on anything but a number: check the kind first.
    private static bool Whole(JsonElement v, out int i)
    {
        i = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out i);
    }

    /// <summary>
    /// Chosen by the type of the out variable: frame stamps are long, the other whole numbers int.
    /// </summary>
    private static bool Whole(JsonElement v, out long l)
    {
        l = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out l);
    }

    private static bool Coordinate(JsonElement v, out float f)
    {
        f = 0;
        // A number too large for a float may parse as infinity, which is refused. Negative
        // positions are allowed down to -MaxCoordinate.
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out f) && float.IsFinite(f) && Math.Abs(f) <= MaxCoordinate;
    }

    private static bool String(JsonElement root, string name, int maxLength, out string value, out string error)
    {
        value = "";
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return Fail($"'{name}' must be a string", out error);
        value = v.GetString()!;
        if (value.Length > maxLength) return Fail($"'{name}' is longer than {maxLength} characters", out error);
        error = "";
        return true;
    }

    private static bool Int(JsonElement root, string name, int min, int max, out int value, out string error)
    {
        value = 0;
        // The kind test must come first, as TryGetInt32 throws on a non-number. Fractions such as
        // 1.5 and values beyond 32 bits make it return false, giving the same reason as a missing
        // field.
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out value) || value < min || value > max)
            return Fail($"'{name}' must be a whole number from {min} to {max}", out error);
        error = "";
        return true;
    }

    private static bool Float(JsonElement root, string name, float min, float max, out float value, out string error)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out value) || !(value >= min && value <= max))
            return Fail($"'{name}' must be a number from {min} to {max}", out error);
        error = "";
        return true;
    }

    /// <summary>
    /// Sets the reason and returns false, so a check can refuse in a single return statement.
    /// </summary>
    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
