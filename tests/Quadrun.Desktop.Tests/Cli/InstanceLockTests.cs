/*
 * Checks that a data folder can be held by one lock at a time, and that disposing the lock frees
 * it. A refused attempt returns null with a reason instead of throwing.
 */
using Quadrun.Desktop.Cli;

namespace Quadrun.Desktop.Tests.Cli;

public class InstanceLockTests
{
    [Fact]
    public void A_second_start_on_the_same_data_folder_is_refused_with_a_reason_until_the_first_ends()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quadrun-lock-" + Guid.NewGuid().ToString("N"));
        string other = dir + "-other";
        try
        {
            using (var first = InstanceLock.TryTake(dir, out string? none))
            {
                Assert.NotNull(first);
                Assert.Null(none);
                // The refusal holds even within the same process.
                Assert.Null(InstanceLock.TryTake(dir, out string? reason));
                Assert.Contains(dir, reason);
                Assert.Contains("--data-dir", reason);
                using var elsewhere = InstanceLock.TryTake(other, out _); // its own folder is fine
                Assert.NotNull(elsewhere);
            }
            // The using block above has disposed the first lock, so the same folder can be taken
            // again.
            using var again = InstanceLock.TryTake(dir, out _);
            Assert.NotNull(again);
        }
        finally
        {
            foreach (var d in new[] { dir, other }) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }
}
