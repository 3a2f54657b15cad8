/*
 * Exercises the atomic file write, the flusher of folders and the JSON writer against real files
 * in a temporary folder. The tests save, often more than once to the same path, then read the
 * files back and compare them with what a plain write would have left. FolderFlusher.Drain is
 * called before reading where the flushes themselves are under test, and leftover .tmp files count
 * as a failure where they are looked for.
 */
using System.Text;
using System.Text.Json;
using Quadrun.Runtime.Storage;

namespace Quadrun.Runtime.Tests;

/// <summary>Saves that reuse their temporary name and their JSON buffer from one save to the next.</summary>
public sealed class AtomicSaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives each case its
    /// own folder and files from one cannot disturb another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quadrun-saves-" + Guid.NewGuid().ToString("N"));

    public AtomicSaveTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// An IOException here is swallowed, so a folder that cannot be removed does not turn a passed
    /// test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Something_planted_at_the_reused_temporary_name_is_left_alone_and_the_save_still_lands()
    {
        // Making a symbolic link on Windows can need special rights, so the test ends early there.
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(_dir, "achievements.json"), victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        string? first = null, second = null;
        // The callback receives the temporary name the write used, which is how the test learns
        // where to plant the link.
        AtomicFile.Write(path, "one"u8, t => first = t);
        // The first save has moved its temporary file away, so the name is free for a link; a
        // write that followed it would replace the victim's text.
        File.CreateSymbolicLink(first!, victim);

        AtomicFile.Write(path, "two"u8, t => second = t);

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.NotEqual(first, second);
        // LinkTarget is null for anything but a link, so this shows the planted one was neither
        // replaced nor deleted.
        Assert.NotNull(new FileInfo(first!).LinkTarget);
        // The name that worked is the one the next save takes.
        string? third = null;
        AtomicFile.Write(path, "three"u8, t => third = t);
        Assert.Equal(second, third);
        Assert.Equal("three", File.ReadAllText(path));
    }

    [Fact]
    public void Saves_into_more_folders_than_wait_at_once_all_land_and_every_flush_asked_for_ends()
    {
        // More folders than the flusher holds waiting, from several threads, one of them gone before its flush.
        var folders = Enumerable.Range(0, 40).Select(i => Path.Combine(_dir, "f" + i)).ToArray();
        Parallel.For(0, folders.Length, i =>
        {
            AtomicFile.Write(Path.Combine(folders[i], "save.json"), Encoding.UTF8.GetBytes("save " + i));
            // Folder f7 vanishes right after its save, so a flush still waiting for it may find
            // nothing to open; its file is left out of the check below.
            if (i == 7) Directory.Delete(folders[i], recursive: true);
        });

        Assert.True(FolderFlusher.Drain(TimeSpan.FromSeconds(10)));
        for (int i = 0; i < folders.Length; i++)
            if (i != 7) Assert.Equal("save " + i, File.ReadAllText(Path.Combine(folders[i], "save.json")));
        // The flusher still works after a folder that could not be opened.
        AtomicFile.Write(Path.Combine(folders[0], "save.json"), "again"u8);
        Assert.True(FolderFlusher.Drain(TimeSpan.FromSeconds(10)));
        Assert.Equal("again", File.ReadAllText(Path.Combine(folders[0], "save.json")));
    }

    [Fact]
    public void A_save_made_by_the_system_calls_has_the_rights_and_bytes_of_one_made_by_the_runtime()
    {
        if (OperatingSystem.IsWindows()) return;
        string saved = Path.Combine(_dir, "prefs.json"), plain = Path.Combine(_dir, "plain.json");
        var bytes = new byte[70_000];
        new Random(5).NextBytes(bytes);

        AtomicFile.Write(saved, bytes);
        // Three bytes follow 70,000 at the same path, so writing over the old file without cutting
        // it would leave its tail behind.
        AtomicFile.Write(saved, bytes.AsSpan(0, 3));
        File.WriteAllBytes(plain, bytes);

        Assert.Equal(bytes.AsSpan(0, 3).ToArray(), File.ReadAllBytes(saved));
        // The runtime's file gets its rights from the process's umask, so comparing the two holds
        // on machines with different settings.
        Assert.Equal(File.GetUnixFileMode(plain), File.GetUnixFileMode(saved));
        // New EnumerationOptions skip hidden files by default, and on Unix a name starting with a
        // dot counts as hidden; skipping nothing lets such a leftover be seen.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reused_buffer_writes_each_file_whole_and_as_a_stream_writer_would(bool madeAhead)
    {
        // On a thread of its own, whose buffer is made by its first save or ahead of it.
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { WriteAndCompare(madeAhead); }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        thread.Join();
        // An exception that escaped the thread would end the whole process, so it is carried over
        // and thrown here, after Join, where the test fails with it.
        if (failed is not null) throw failed;
    }

    private void WriteAndCompare(bool madeAhead)
    {
        if (madeAhead) JsonFileWriter.Prepare(64 * 1024);
        string big = Path.Combine(_dir, "big.json"), small = Path.Combine(_dir, "small.json"), inner = Path.Combine(_dir, "inner.json");
        static void Entries(Utf8JsonWriter w, int n)
        {
            w.WriteStartObject();
            w.WriteStartArray("entries");
            for (int i = 0; i < n; i++) w.WriteNumberValue(i * 1.5f);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The inner using disposes the writer before the bytes are read, since its last output
        // reaches the stream only when it is flushed.
        static string AsStreamWriterWould(int n, bool indented)
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented })) Entries(w, n);
            return Encoding.UTF8.GetString(ms.ToArray());
        }

        JsonFileWriter.Write(big, 5000, static (w, n) => Entries(w, n), indented: false);
        // Shorter than the one before it, and a save made while it is being written (its own buffer).
        JsonFileWriter.Write(small, inner, static (w, innerPath) =>
        {
            JsonFileWriter.Write(innerPath, 7, static (w2, n) => Entries(w2, n), indented: false);
            Entries(w, 3);
        }, indented: true);

        Assert.Equal(AsStreamWriterWould(5000, false), File.ReadAllText(big));
        Assert.Equal(AsStreamWriterWould(3, true), File.ReadAllText(small));
        Assert.Equal(AsStreamWriterWould(7, false), File.ReadAllText(inner));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
