using Quadrun.Runtime.Scheduling;

namespace Quadrun.Runtime.Tests;

public class BackgroundWorkTests
{
    [Fact]
    public void A_wait_for_work_the_busy_lane_has_not_begun_runs_it_on_the_waiting_thread()
    {
        var lane = new BackgroundWork(1);
        using var gate = new ManualResetEventSlim();
        var blocker = lane.Start(() => { gate.Wait(); return Environment.CurrentManagedThreadId; });
        var queued = lane.Start(() => Environment.CurrentManagedThreadId);
        // Should the wait not run it, the lane runs it once this lets the blocker go: a failure, not a hang.
        using var release = new Timer(_ => gate.Set(), null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);

        // The lane's one thread is held by the blocker, so only running it here can finish the wait
        // (a blocking wait is what game code does, and what is under test).
#pragma warning disable xUnit1031
        Assert.Equal(Environment.CurrentManagedThreadId, queued.GetAwaiter().GetResult());
        gate.Set();
        Assert.NotEqual(Environment.CurrentManagedThreadId, blocker.GetAwaiter().GetResult());
#pragma warning restore xUnit1031
    }

    [Fact]
    public async Task Work_runs_on_a_thread_of_lowered_priority_and_its_error_reaches_the_waiter()
    {
        var lane = new BackgroundWork(1);
        Assert.Equal(10, await lane.Start(() => OperatingSystem.IsLinux() ? ThreadNice() : 10));

        var failing = lane.Start<int>(() => throw new InvalidDataException("bad sound"));
        Assert.Equal("bad sound", (await Assert.ThrowsAsync<InvalidDataException>(() => failing)).Message);
    }

    // The nice value is the 19th field of the thread's stat line; the name before it may hold spaces.
    private static int ThreadNice()
    {
        string stat = File.ReadAllText("/proc/thread-self/stat");
        string[] after = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(after[16], System.Globalization.CultureInfo.InvariantCulture);
    }
}
