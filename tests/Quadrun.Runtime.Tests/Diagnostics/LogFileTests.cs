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

            var lines = File.ReadAllLines(path);
            Assert.Equal(2 * Lines, lines.Length);
            int torn = lines.Count(l => !(l.EndsWith("[info] " + bodyA, StringComparison.Ordinal) || l.EndsWith("[info] " + bodyB, StringComparison.Ordinal)));
            Assert.Equal(0, torn);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
