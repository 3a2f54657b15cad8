using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// A second drawing context that shares the window's textures, current on a thread of its own, so big
/// pictures go up to the GPU beside the window's thread instead of on it: a software GL copies them
/// slowly, and the interface's font atlases took 40-50 ms of the window's thread before its first frame.
/// Each job runs with the context current and is finished (glFinish) before its result is handed over,
/// so the window's thread only ever binds a texture that is complete. The context lives while jobs come:
/// <see cref="Finish"/> says none will, and the thread lets it go after the last one.
/// Only for an X11 window with a direct GLX context (what the window library makes on Linux); elsewhere,
/// or when the second context cannot be made, jobs report that they did not run and the caller does the
/// work on its own thread, as before.
/// </summary>
internal sealed unsafe class UploadContext
{
    private const int GlxScreen = 0x800C, GlxFbConfigId = 0x8013;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfile = 1;
    private const int GlUnpackAlignment = 0x0CF5;

    private readonly BlockingCollection<Action<bool>> _jobs = new();
    private readonly nint _display, _shareWith, _config;
    private readonly delegate* unmanaged<nint, nint, nint, int, int*, nint> _create;
    private readonly Thread _thread;

    private UploadContext(nint display, nint shareWith, nint config, delegate* unmanaged<nint, nint, nint, int, int*, nint> create)
    {
        _display = display;
        _shareWith = shareWith;
        _config = config;
        _create = create;
        _thread = new Thread(Work) { IsBackground = true, Name = "GPU uploads" };
        _thread.Start();
    }

    /// <summary>
    /// Starts the uploading thread for the drawing context current on the calling thread (the window's,
    /// just opened); null when there is no X11 GLX context to share. The second context is made on the new
    /// thread, so the window's thread does not wait for it.
    /// </summary>
    public static UploadContext? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = glXGetCurrentDisplay(), context = glXGetCurrentContext();
            if (display == 0 || context == 0 || glXIsDirect(display, context) == 0) return null;
            int screen = 0, id = 0;
            if (glXQueryContext(display, context, GlxScreen, &screen) != 0 || glXQueryContext(display, context, GlxFbConfigId, &id) != 0) return null;
            int* wanted = stackalloc int[] { GlxFbConfigId, id, 0 };
            int count = 0;
            nint* configs = glXChooseFBConfig(display, screen, wanted, &count);
            if (configs == null) return null;
            nint config = count > 0 ? configs[0] : 0;
            XFree(configs);
            var create = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)Proc("glXCreateContextAttribsARB");
            if (config == 0 || create == null) return null;
            return new UploadContext(display, context, config, create);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>A queued job: taken back while it has not started, or waited for.</summary>
    public sealed class Job<T>
    {
        private const int Queued = 0, Started = 1, TakenBack = 2;
        private readonly Func<T> _work;
        private readonly TaskCompletionSource<(bool, T)> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _state;

        internal Job(Func<T> work) => _work = work;

        /// <summary>True when the job had not started: it never will, and its work is the caller's.</summary>
        public bool TakeBack() => Interlocked.CompareExchange(ref _state, TakenBack, Queued) == Queued;

        /// <summary>Whether the job is over (run, or known not to run).</summary>
        public bool IsOver => _result.Task.IsCompleted;

        /// <summary>Whether the job is over without having run (the thread had no context): its work is the caller's.</summary>
        public bool Refused => _result.Task.IsCompletedSuccessfully && !_result.Task.Result.Item1;

        /// <summary>Waits for the job: its result, or <c>(false, default)</c> when it did not run (nothing of it was done).</summary>
        public (bool Done, T Result) Wait() => _result.Task.GetAwaiter().GetResult();

        internal void Run(bool current)
        {
            if (Interlocked.CompareExchange(ref _state, Started, Queued) != Queued) { _result.TrySetResult((false, default!)); return; }
            if (!current) { _result.SetResult((false, default!)); return; }
            try
            {
                var value = _work();
                s_finish();
                _result.SetResult((true, value));
            }
            catch (Exception e) { _result.SetException(e); }
        }

        internal void Skip() => _result.TrySetResult((false, default!));
    }

    /// <summary>Queues <paramref name="work"/> for the uploading thread (run with the second context current, then finished).</summary>
    public Job<T> Run<T>(Func<T> work)
    {
        var job = new Job<T>(work);
        try { _jobs.Add(job.Run); }
        catch (InvalidOperationException) { job.Skip(); } // no more jobs are taken
        return job;
    }

    /// <summary>No more jobs will come: the thread runs what is queued, lets its context go and ends.</summary>
    public void Finish() => _jobs.CompleteAdding();

    /// <summary>Finishes and waits for the thread (before the window, and the display with it, is closed).</summary>
    public void Close()
    {
        Finish();
        _thread.Join();
    }

    private static delegate* unmanaged<void> s_finish;

    private void Work()
    {
        nint context = MakeCurrent();
        foreach (var job in _jobs.GetConsumingEnumerable()) job(context != 0);
        if (context == 0) return;
        glXMakeContextCurrent(_display, 0, 0, 0);
        glXDestroyContext(_display, context);
    }

    // The second context, sharing the window's, current on this thread with no surface of its own (a
    // context of GL 3.3 needs none); 0 when it cannot be made.
    private nint MakeCurrent()
    {
        try
        {
            int* attributes = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfile, 0 };
            nint context = _create(_display, _config, _shareWith, 1, attributes);
            if (context == 0) return 0;
            s_finish = (delegate* unmanaged<void>)Proc("glFinish");
            var pixelStore = (delegate* unmanaged<int, int, void>)Proc("glPixelStorei");
            if (s_finish == null || pixelStore == null || glXMakeContextCurrent(_display, 0, 0, context) == 0)
            {
                glXDestroyContext(_display, context);
                return 0;
            }
            // Rows of pictures are packed tight, as the window's context reads them.
            pixelStore(GlUnpackAlignment, 1);
            return context;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    private static nint Proc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return glXGetProcAddressARB(p);
    }

    private const string Gl = "libGL.so.1";

    [DllImport(Gl)] private static extern nint glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern nint glXGetCurrentContext();
    [DllImport(Gl)] private static extern int glXIsDirect(nint display, nint context);
    [DllImport(Gl)] private static extern int glXQueryContext(nint display, nint context, int attribute, int* value);
    [DllImport(Gl)] private static extern nint* glXChooseFBConfig(nint display, int screen, int* attributes, int* count);
    [DllImport(Gl)] private static extern int glXMakeContextCurrent(nint display, nint draw, nint read, nint context);
    [DllImport(Gl)] private static extern void glXDestroyContext(nint display, nint context);
    [DllImport(Gl)] private static extern nint glXGetProcAddressARB(byte* name);
    [DllImport("libX11.so.6")] private static extern int XFree(void* data);
}
