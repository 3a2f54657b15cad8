using Quadrun.Runtime;
using Quadrun.Runtime.Diagnostics;

namespace Quadrun.Desktop.Cli;

/// <summary>--trace FILE: the run's events, one JSON line each, from before the first scene loads to the end.</summary>
public static class TraceFile
{
    /// <summary>Starts tracing the engine into <paramref name="path"/>; false (and one line on stderr) when the file cannot be written.</summary>
    public static bool TryStart(string? path, Engine engine, TextWriter stderr, out RunTrace? trace)
    {
        trace = null;
        if (path is null) return true;
        try
        {
            trace = RunTrace.Open(path, engine);
            engine.Trace = trace;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"quadrun: cannot write the trace '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Stops tracing and closes the file.</summary>
    public static void Stop(Engine engine, RunTrace? trace)
    {
        if (trace is null) return;
        engine.Trace = null;
        trace.Dispose();
    }
}
