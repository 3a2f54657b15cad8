using Quadrun.Desktop.Audio;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Windowed;

/// <summary>
/// One line per sound the mixer starts, with its wall-clock time, and one per frame with the wall time
/// its clock was read at, its game time and time scale, for timing checks of a recording (where the
/// show's pulses fall in wall time, and so in the recording).
/// </summary>
public sealed class AudioEventLog : IDisposable
{
    private readonly StreamWriter _writer;

    private AudioEventLog(StreamWriter writer, SoftwareMixer mixer)
    {
        _writer = writer;
        mixer.OneShotStarted += s => _writer.WriteLine(FormattableString.Invariant($"{UnixNow():0.000000} oneshot {s.Clip.Name} frame {s.Frame}"));
        mixer.SourceStarted += s => _writer.WriteLine(FormattableString.Invariant($"{UnixNow():0.000000} start {s.Clip?.Name} time {s.Time:0.000}"));
    }

    /// <summary>The log at <paramref name="path"/>, or null when none is asked for or the file cannot be made (with a warning).</summary>
    public static AudioEventLog? Open(string? path, SoftwareMixer mixer, RuntimeLog log)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return new AudioEventLog(new StreamWriter(path, append: false) { AutoFlush = false }, mixer); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warning($"Could not open the audio event log '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>The frame's clock: <paramref name="unixAtClock"/> is the wall time its clock was read.</summary>
    public void Frame(double unixAtClock, long frame, double gameTime, float timeScale) =>
        _writer.WriteLine(FormattableString.Invariant($"{unixAtClock:0.000000} frame {frame} time {gameTime:R} scale {timeScale:R}"));

    public void Dispose() => _writer.Dispose();

    public static double UnixNow() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
}
