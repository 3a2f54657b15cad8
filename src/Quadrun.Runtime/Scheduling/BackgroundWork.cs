using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Quadrun.Runtime.Scheduling;

/// <summary>
/// Work that nothing waits for soon (sound synthesis above all), run on a few threads of lowered
/// priority so that the window's thread and the scene build get the processors first at start-up,
/// when both compete with everything started beside them. A task still queued when something waits
/// for it runs at once on the waiting thread (the scheduler's inlining), so a wait never sits behind
/// low-priority work that has not begun.
/// </summary>
public sealed class BackgroundWork : TaskScheduler
{
    /// <summary>The process's lane for such work.</summary>
    public static readonly BackgroundWork Shared = new(Math.Max(1, Environment.ProcessorCount / 2));

    private readonly BlockingCollection<Task> _queue = new(new ConcurrentQueue<Task>());
    private readonly int _threads;
    private int _started;

    internal BackgroundWork(int threads) => _threads = Math.Max(1, threads);

    /// <summary>Runs <paramref name="make"/> on the process's lane.</summary>
    public static Task<T> Run<T>(Func<T> make) => Shared.Start(make);

    /// <summary>Runs <paramref name="make"/> on this lane.</summary>
    internal Task<T> Start<T>(Func<T> make) =>
        Task.Factory.StartNew(make, CancellationToken.None, TaskCreationOptions.DenyChildAttach, this);

    public override int MaximumConcurrencyLevel => _threads;

    protected override void QueueTask(Task task)
    {
        _queue.Add(task);
        // Threads are made on first use, so a process that never asks for such work makes none.
        if (Volatile.Read(ref _started) < _threads && Interlocked.Increment(ref _started) <= _threads)
            new Thread(Work) { IsBackground = true, Name = "Background work", Priority = ThreadPriority.BelowNormal }.Start();
    }

    // Whoever waits for a queued task runs it now (TryExecuteTask claims it: the lane then skips it).
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();

    private void Work()
    {
        LowerThisThread();
        foreach (var task in _queue.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    // The thread priority above is not honoured on Linux (every ordinary thread has the same one there);
    // a thread's own nice value is. Raising it back needs a right a player does not have, so it is lowered
    // once, on a thread that only ever runs this work.
    private static void LowerThisThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetPriority(0, GetTid(), 10); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int nice);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();
}
