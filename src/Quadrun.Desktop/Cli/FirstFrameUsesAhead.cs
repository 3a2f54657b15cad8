using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quadrun.Runtime.Input;
using Quadrun.Runtime.Interface;
using Quadrun.Runtime.Storage;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// The first uses the window's thread made between the window's opening and its first frame that the
/// precompiled images cannot hold, made on a worker beside the window's opening instead: the native
/// calls whose arguments are marshalled (the pointer-button listener's extension queries, the log file's
/// write, the loading of the GL library), which get a small routine made at run time on their first call
/// (some 1.5 ms each); the framework's collections and comparers over the game's own value types (the raw
/// input's lists, the interface's draw list growing, the preferences' comparer); and the log's time stamp.
/// Each is made once per process, on whichever thread comes first, so the frame thread finds them made.
/// Nothing here opens a display, writes a file or changes any state the game reads.
/// </summary>
public static class FirstFrameUsesAhead
{
    /// <summary>The types whose native calls are bound ahead (every one of each type's), none of them called.</summary>
    public static readonly Type[] NativeCallers =
    {
        typeof(Input.X11ButtonEvents),
        // The log file (not visible here by name).
        typeof(Runtime.Diagnostics.RuntimeLog).Assembly.GetType("Quadrun.Runtime.Diagnostics.AppendOnlyFile", throwOnError: true)!,
    };

    /// <summary>Makes them all on the calling thread.</summary>
    public static void MakeAll()
    {
        foreach (var type in NativeCallers) Prelink(type);
        // The runtime's own call that loads a library by path (the GL loader's way to the driver's entry points):
        // a library every process of the platform has loaded already, let go of again.
        if (NativeLibrary.TryLoad(LoadedLibrary, out nint loaded)) NativeLibrary.Free(loaded);

        // The raw input's lists and the interface's text runs: their class set-up.
        Touch<List<(Key, bool)>>();
        Touch<List<(int, Vector2)>>();
        Touch<List<TextRun>>();
        // The basic shapes' lists, built as the scene renderer makes its parts.
        Touch<List<Vector3>>();
        Touch<List<Vector2>>();
        Touch<List<ushort>>();
        _ = Array.Empty<Vector3>();

        // The interface's draw list grows as the first layout fills it.
        var draw = new List<UiDrawItem>();
        draw.Add(default);
        draw.Capacity = 8;

        // The sound device's log lines, read through their interface as they go to the game's log.
        IEnumerable<Runtime.Diagnostics.LogLine> lines = new List<Runtime.Diagnostics.LogLine> { default };
        foreach (var line in lines) _ = line;

        // The preferences' look-ups compare their kinds and values.
        _ = EqualityComparer<PrefType>.Default.Equals(PrefType.Int, PrefType.Float);
        _ = EqualityComparer<float>.Default.Equals(0f, 1f);

        // The log's time stamp and a path's last separator.
        _ = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        _ = "/a/path/with/some/folders/in/it".AsSpan().LastIndexOf('/');
    }

    private static string LoadedLibrary =>
        OperatingSystem.IsWindows() ? "kernel32.dll" : OperatingSystem.IsMacOS() ? "/usr/lib/libSystem.B.dylib" : "libc.so.6";

    private static void Touch<T>() => RuntimeHelpers.RunClassConstructor(typeof(T).TypeHandle);

    // A library that cannot be loaded here cannot be at its first call either, which says so there.
    private static void Prelink(Type type)
    {
        try { Marshal.PrelinkAll(type); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }
}
