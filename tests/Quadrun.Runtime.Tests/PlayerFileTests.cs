/*
 * Checks what happens to a player's file when it is damaged, is not a regular file or cannot be
 * replaced. Tests plant content or a file system entry at StorePath, open a PreferenceStore on it,
 * then save with Flush and open another store to see what reached the disk. The constructor does
 * the reading and the moving aside, so anything planted for it has to be there first. A throwing
 * BeforeReplace imitates a disk that fails during a save, and SaveFailures turns the exceptions
 * into notices. Cases that need Unix pipes, links or error numbers return early on Windows.
 */
using System.Diagnostics;
using System.Text;
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

/// <summary>The shared rules for reading and replacing the player's files, seen through the preference store.</summary>
public sealed class PlayerFileTests : IDisposable
{
    /// <summary>
    /// A fresh random folder for this instance; xUnit builds a new instance for each test case, so
    /// cases do not see each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quadrun-files-" + Guid.NewGuid().ToString("N"));

    public PlayerFileTests() => Directory.CreateDirectory(_dir);

    private string StorePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static string Store(params string[] entries) => "{\"version\":1,\"entries\":[" + string.Join(",", entries) + "]}";

    private const string GoodBest = "{\"key\":\"best\",\"type\":\"int\",\"value\":42}";
    private const string GoodName = "{\"key\":\"name\",\"type\":\"string\",\"value\":\"Ana\"}";

    public static TheoryData<string, string> PartlyBadStores => new()
    {
        { Store(GoodBest, "{\"key\":\"coins\",\"type\":\"int\",\"value\":2147483648}", GoodName), "2147483648 is not a 32-bit whole number" },
        { Store(GoodBest, "{\"key\":\"x\",\"type\":\"blob\",\"value\":1}", GoodName), "unknown type 'blob'" },
        { Store(GoodBest, "{\"key\":\"nick\",\"type\":\"string\",\"value\":\"\\ud83d\"}", GoodName), "not a readable text" },
        { Store(GoodBest, "17", "{\"type\":\"int\",\"value\":1}", GoodName), "entry 1: not an object; entry 2: no key" },
        { Store(GoodBest, "{\"key\":\"speed\",\"type\":\"float\",\"value\":\"fast\"}", GoodName), "\"fast\" is not a number" },
    };

    [Theory]
    [MemberData(nameof(PartlyBadStores))]
    public void A_partly_bad_store_keeps_its_good_entries_and_the_original_is_kept_aside(string content, string reason)
    {
        File.WriteAllText(StorePath, content);
        var log = new RuntimeLog();
        var store = new PreferenceStore(StorePath, log);

        // What the player keeps: every good entry, now and after the next save.
        Assert.Equal(42, store.GetInt("best"));
        Assert.Equal("Ana", store.GetString("name"));
        Assert.Equal(2, store.Count);
        // What the log says: one line, naming the file, what was wrong and where the original went.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(StorePath, line.Text);
        Assert.Contains(reason, line.Text);
        Assert.Contains("prefs.json.corrupt", line.Text);
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));

        store.SetInt("runs", 1);
        Assert.True(store.Flush());
        var again = new PreferenceStore(StorePath, log);
        Assert.Equal((42, "Ana", 1), (again.GetInt("best"), again.GetString("name"), again.GetInt("runs")));
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_copy_kept_aside()
    {
        File.WriteAllText(StorePath, "first damage");
        _ = new PreferenceStore(StorePath, null);
        File.WriteAllText(StorePath, "second damage");
        _ = new PreferenceStore(StorePath, null);
        Assert.Equal("first damage", File.ReadAllText(StorePath + ".corrupt"));
        Assert.Equal("second damage", File.ReadAllText(StorePath + ".corrupt.2"));
    }

    public static TheoryData<string> NotRegularFiles => new() { "fifo", "device link", "folder", "oversized" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task What_is_not_a_small_regular_file_is_never_read_but_moved_aside_and_the_game_starts(string kind)
    {
        // The "or" joins the two patterns, so Windows skips both of these kinds but still runs
        // folder and oversized.
        if (OperatingSystem.IsWindows() && kind is "fifo" or "device link") return;
        switch (kind)
        {
            // Opening a pipe for reading blocks until somebody opens it for writing, and /dev/zero
            // has no end, so a store that simply read the path would hang here.
            case "fifo": Run("mkfifo", StorePath); break;
            case "device link": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(StorePath); break;
            case "oversized":
                // One byte over the limit; SetLength gives the size without writing the content.
                using (var f = File.Create(StorePath)) f.SetLength(PlayerFile.DefaultMaxBytes + 1L);
                break;
        }
        var log = new RuntimeLog();
        var watch = Stopwatch.StartNew();
        // Opened on another thread so that a hang becomes a failed assertion after ten seconds,
        // since WhenAny then returns the delay and not opening.
        var opening = Task.Run(() => new PreferenceStore(StorePath, log));
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
        var store = await opening;

        Assert.Equal(0, store.Count);
        var line = Assert.Single(log.Lines);
        Assert.Contains(StorePath, line.Text);
        Assert.Contains("kept as", line.Text);
        Assert.True(File.Exists(StorePath + ".corrupt") || Directory.Exists(StorePath + ".corrupt") || new FileInfo(StorePath + ".corrupt").LinkTarget is not null);

        store.SetInt("best", 3);
        Assert.True(store.Flush());
        Assert.Equal(3, new PreferenceStore(StorePath, null).GetInt("best"));
    }

    [Fact]
    public void A_save_never_writes_through_a_planted_link_and_leaves_no_temporary_file()
    {
        if (OperatingSystem.IsWindows()) return;
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Links where older versions put their temporary file, and in place of the store itself.
        File.CreateSymbolicLink(StorePath + ".tmp", victim);
        var store = new PreferenceStore(StorePath, null);
        store.SetInt("best", 1);
        // Planted after the store was opened, so the link is met by the save and not by the load.
        File.CreateSymbolicLink(StorePath, victim);
        Assert.True(store.Flush());

        Assert.Equal("keep me", File.ReadAllText(victim));
        // Null means the link itself was replaced by a regular file, not followed to the victim.
        Assert.Null(new FileInfo(StorePath).LinkTarget);
        Assert.Equal(1, new PreferenceStore(StorePath, null).GetInt("best"));
        // The planted prefs.json.tmp link matches the pattern as well, so it has to be gone too.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_device_or_pipe_in_the_target_place_is_never_replaced()
    {
        if (OperatingSystem.IsWindows()) return;
        string fifo = Path.Combine(_dir, "pipe");
        Run("mkfifo", fifo);
        Assert.Throws<IOException>(() => AtomicFile.Write(fifo, "x"u8));
        Assert.False(PlayerFile.IsRegularFile(fifo));
        Assert.True(File.Exists("/dev/null") && !PlayerFile.IsRegularFile("/dev/null"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_tells_the_player_once_per_kind()
    {
        var log = new RuntimeLog();
        var failures = new SaveFailures(log);
        var told = new List<SaveFailureKind>();
        failures.NoticeRaised += told.Add;
        var store = new PreferenceStore(StorePath, log) { Failures = failures };
        store.SetInt("best", 10);
        Assert.True(store.Flush());

        store.SetInt("best", 20);
        // The second argument becomes the HResult, which on Unix holds the system's error number;
        // 28 is the full disk.
        store.BeforeReplace = _ => throw new IOException("No space left on device", 28);
        Assert.False(store.Flush());
        // The same kind again: counted and logged, but no second notice. Three failures therefore
        // give three error lines and two notices.
        Assert.False(store.Flush());
        store.BeforeReplace = _ => throw new UnauthorizedAccessException("Access to the path is denied.");
        Assert.False(store.Flush());

        Assert.Equal(10, new PreferenceStore(StorePath, null).GetInt("best"));
        Assert.Equal(new[] { SaveFailureKind.DiskFull, SaveFailureKind.ReadOnly }, told);
        Assert.Equal(3, failures.Count);
        Assert.Equal(3, log.Count(LogLevel.Error));
        Assert.Contains("No space left on device", log.Lines[0].Text);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        // A failed save leaves the change pending, so a later Flush can still write 20.
        Assert.True(store.IsDirty);
    }

    [Theory]
    [InlineData(28, "No space left on device", SaveFailureKind.DiskFull)]
    [InlineData(122, "Disk quota exceeded", SaveFailureKind.DiskFull)]
    [InlineData(30, "Read-only file system", SaveFailureKind.ReadOnly)]
    [InlineData(5, "Input/output error", SaveFailureKind.Other)]
    public void Failures_are_told_in_the_players_words(int code, string message, SaveFailureKind kind)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(kind, SaveFailures.Classify(new IOException(message, code)));
    }

    [Fact]
    public void A_store_in_a_folder_that_is_a_file_fails_to_save_without_throwing()
    {
        // The store path needs blocker to be a folder, so both opening and saving meet a path that
        // cannot exist.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "x");
        var failures = new SaveFailures();
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"), null) { Failures = failures };
        store.SetInt("a", 1);
        Assert.False(store.Flush());
        Assert.Equal(SaveFailureKind.Other, failures.LastNotice);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    private static void Run(string file, string argument)
    {
        using var p = Process.Start(new ProcessStartInfo(file, argument) { UseShellExecute = false })!;
        p.WaitForExit();
        // A helper command that failed must fail the test; otherwise the planted pipe would be
        // missing and the checks would prove nothing.
        Assert.Equal(0, p.ExitCode);
    }
}
