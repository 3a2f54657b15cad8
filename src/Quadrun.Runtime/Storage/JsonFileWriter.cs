using System.Buffers;
using System.Text.Json;

namespace Quadrun.Runtime.Storage;

/// <summary>
/// Writes a JSON file atomically (see <see cref="AtomicFile"/>) through a buffer and writer kept per
/// thread, so a save made during play (an achievement, the score, a best run) allocates nothing once
/// the buffer has grown to the size of the files saved. The bytes are those a writer on a stream
/// puts out. A save made while another is being written on the same thread gets a buffer of its own.
/// </summary>
public static class JsonFileWriter
{
    // A buffer grown past this by one large file is let go after it, rather than held for ever.
    private const int MaxKeptBytes = 4 << 20;

    private sealed class Scratch
    {
        public readonly ArrayBufferWriter<byte> Buffer;
        public Utf8JsonWriter? Indented, Compact;
        public bool Busy;

        public Scratch(int bytes = 16 * 1024) => Buffer = new ArrayBufferWriter<byte>(bytes);
    }

    [ThreadStatic] private static Scratch? t_scratch;

    /// <summary>
    /// Makes the calling thread's buffer, with room for <paramref name="bytes"/>, and its writers now (a
    /// window's frame thread, in a frame of its warm-up): its first save in play, often a run's best record
    /// at its end, then makes nothing. A buffer already there is kept.
    /// </summary>
    public static void Prepare(int bytes)
    {
        if (t_scratch is not null) return;
        var scratch = new Scratch(Math.Clamp(bytes, 1024, MaxKeptBytes));
        scratch.Indented = new Utf8JsonWriter(scratch.Buffer, new JsonWriterOptions { Indented = true });
        scratch.Compact = new Utf8JsonWriter(scratch.Buffer);
        t_scratch = scratch;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with the JSON <paramref name="write"/> puts out for <paramref name="state"/>
    /// (pass a static lambda: the state carries what it needs, so no closure is made per save).
    /// </summary>
    /// <param name="beforeReplace">Runs with the temporary file's path once it is complete, before the rename (tests).</param>
    /// <exception cref="IOException">The folder or the disk refused; the old file is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; the old file is unchanged.</exception>
    public static void Write<TState>(string path, TState state, Action<Utf8JsonWriter, TState> write, bool indented, Action<string>? beforeReplace = null)
    {
        var scratch = t_scratch is { Busy: false } kept ? kept : new Scratch();
        t_scratch ??= scratch;
        scratch.Busy = true;
        var buffer = scratch.Buffer;
        try
        {
            buffer.ResetWrittenCount();
            var w = indented
                ? scratch.Indented ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })
                : scratch.Compact ??= new Utf8JsonWriter(buffer);
            w.Reset(buffer);
            write(w, state);
            w.Flush();
            AtomicFile.Write(path, buffer.WrittenSpan, beforeReplace);
        }
        finally
        {
            scratch.Busy = false;
            if (ReferenceEquals(t_scratch, scratch) && buffer.Capacity > MaxKeptBytes) t_scratch = null;
        }
    }
}
