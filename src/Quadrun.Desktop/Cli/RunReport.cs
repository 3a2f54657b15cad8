/*
 * Writes an account of an engine as one indented JSON object, taken at the moment of the call.
 * Write sends it to a file and ToJson returns it as a string, and both go through WriteTo, so the
 * two forms hold the same properties in the same order. The frame count comes from the caller,
 * while everything else is read from the engine or, for the floor side, from a static instance.
 */
using System.Text.Json;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>The JSON account of a run: scene, time, the whole store, the log and the game manager's state.</summary>
public static class RunReport
{
    /// <summary>Writes the report atomically (see <see cref="AtomicFile"/>).</summary>
    /// <exception cref="IOException">The disk refused; an older report of that name is unchanged.</exception>
    public static void Write(string path, Engine engine, long frames) =>
        AtomicFile.Write(path, stream =>
        {
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            WriteTo(w, engine, frames);
        });

    public static string ToJson(Engine engine, long frames)
    {
        using var ms = new MemoryStream();
        // The inner writer has to be disposed before the bytes are read: it buffers its output,
        // and without that flush the string would be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true })) WriteTo(w, engine, frames);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteTo(Utf8JsonWriter w, Engine engine, long frames)
    {
        w.WriteStartObject();
        w.WriteString("scene", engine.Scenes.ActiveName);
        w.WriteNumber("frames", frames);
        // Rounded to four decimals, so 12.345678 is written as 12.3457.
        w.WriteNumber("gameTime", Math.Round(engine.Clock.TimeD, 4));
        w.WriteNumber("realTime", Math.Round(engine.Clock.RealTimeD, 4));
        w.WriteNumber("seed", engine.Random.Seed);
        w.WriteNumber("controlsPressedByKeys", engine.Interface.KeyPressCount);
        // The subtraction takes ClickCount to include the presses made by keys: 7 clicks with 3
        // key presses gives 4 by pointer.
        w.WriteNumber("controlsPressedByPointer", engine.Interface.ClickCount - engine.Interface.KeyPressCount);

        w.WriteStartArray("preferences");
        foreach (var (key, v) in engine.Prefs.Entries) PreferenceStore.WriteEntry(w, key, v);
        w.WriteEndArray();

        w.WriteStartArray("log");
        foreach (var line in engine.Log.Lines) w.WriteStringValue(RuntimeLog.Format(line));
        w.WriteEndArray();

        // A scene without this component leaves the whole "gameManager" property out, so a reader
        // must allow for its absence; "floorSide" inside it is likewise optional.
        var gm = engine.Scenes.FindComponent<kt_GameManager>();
        if (gm != null)
        {
            w.WriteStartObject("gameManager");
            w.WriteString("mode", gm.m_GameMode.ToString());
            w.WriteNumber("points", gm.point);
            w.WriteNumber("progresiveScore", gm.progresiveScore);
            w.WriteBoolean("isGameOver", gm.isGameOver);
            w.WriteNumber("lastLevel", gm.lastLevel);
            w.WriteNumber("playTimes", gm.PlayTimes);
            if (kt_ChangerManager.Instance is { } changer) w.WriteString("floorSide", changer.Side.ToString());
            w.WriteEndObject();
        }

        // Written even when no scene is active, as an empty array. Objects that share a name each
        // add their own entry.
        w.WriteStartArray("activeObjects");
        if (engine.Scenes.Active is { } scene)
            foreach (var o in scene.AllObjects(activeOnly: true))
                if (o.ActiveInHierarchy) w.WriteStringValue(o.Name);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
