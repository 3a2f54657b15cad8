/*
 * Checks that RuntimeLog neither loses nor tears lines under concurrent writing, once with two
 * logs on the same file and once with several threads sharing one log. Each test writes into a
 * temp directory named by a fresh GUID, joins its threads before reading anything back, and
 * deletes the directory in a finally block. The logs are declared inside the try, so they are
 * disposed before the directory is removed.
 */
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests.Diagnostics;

public class LogFileTests
{
    [Fact]
    public void Two_writers_on_one_log_file_keep_every_line_whole_and_lose_none()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quadrun-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "quadrun.log");
        try
        {
            // Two logs stand for two processes: each has its own handle on the same file.
            using var a = new RuntimeLog();
            using var b = new RuntimeLog();
            a.OpenFile(path);
            b.OpenFile(path);
            const int Lines = 400;
            string bodyA = new('a', 5000), bodyB = new('b', 5000); // longer than any write buffer
            var ta = new Thread(() => { for (int i = 0; i < Lines; i++) a.Info(bodyA); });
            var tb = new Thread(() => { for (int i = 0; i < Lines; i++) b.Info(bodyB); });
            ta.Start(); tb.Start();
            ta.Join(); tb.Join();

            // Both logs are still open here, so the count only holds if lines reach the file
            // without waiting for Dispose.
            var lines = File.ReadAllLines(path);
            Assert.Equal(2 * Lines, lines.Length);
            int torn = lines.Count(l => !(l.EndsWith("[info] " + bodyA, StringComparison.Ordinal) || l.EndsWith("[info] " + bodyB, StringComparison.Ordinal)));
            Assert.Equal(0, torn);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Threads_sharing_one_log_keep_every_line_in_memory_and_in_the_file()
    {
        // A scene built on a worker logs while the frame thread opens the window.
        string dir = Path.Combine(Path.GetTempPath(), "quadrun-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "quadrun.log");
        try
        {
            // The limit lies above the 4 * 2000 = 8000 lines written, so the count in memory can
            // be compared with the full total.
            using var log = new RuntimeLog { MaxLines = 100_000 };
            log.OpenFile(path);
            const int Threads = 4, Lines = 2000;
            var threads = new Thread[Threads];
            for (int t = 0; t < Threads; t++)
            {
                // Built inside the loop so that each thread's lambda captures its own string;
                // capturing t instead would share one changing variable.
                string body = new((char)('a' + t), 300);
                threads[t] = new Thread(() => { for (int i = 0; i < Lines; i++) log.Info(body); });
            }
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();

            Assert.Equal(Threads * Lines, log.Lines.Count);
            Assert.DoesNotContain(log.Lines, l => l.Text is null || l.Text.Length != 300);
            // Closes the file before it is read; the using disposes the log once more at the end
            // of the block, so a second Dispose must be harmless.
            log.Dispose();
            var lines = File.ReadAllLines(path);
            Assert.Equal(Threads * Lines, lines.Length);
            Assert.All(lines, l => Assert.Matches(@"\[info\] (a{300}|b{300}|c{300}|d{300})$", l));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
