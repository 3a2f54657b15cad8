namespace Quadrun.Runtime.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, double RealTime);

/// <summary>
/// The runtime's log: kept in memory for reports and tests, echoed to the console when asked and
/// appended to a log file in the data folder when one is set. Lines may come from several threads at
/// once (a scene built beside the window's opening): each line is kept, echoed and appended whole.
/// </summary>
public sealed class RuntimeLog : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly Lock _gate = new();
    private AppendOnlyFile? _file;

    public RuntimeLog(bool echoToConsole = false) => EchoToConsole = echoToConsole;

    public bool EchoToConsole { get; set; }

    /// <summary>The lines kept; read it once no other thread is logging (reports, tests).</summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>Most lines kept in memory; older lines are dropped (the file keeps everything).</summary>
    public int MaxLines { get; set; } = 10_000;

    /// <summary>Where real time is read from for line stamps.</summary>
    public Func<double>? TimeSource { get; set; }

    /// <summary>Fires for every line, on the thread that logged it.</summary>
    public event Action<LogLine>? LineWritten;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (_gate)
            {
                _file?.Dispose();
                // Whole lines, one write each: another process logging to the same file never splits a line.
                _file = new AppendOnlyFile(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Log file '{path}' cannot be opened: {e.Message}");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, TimeSource?.Invoke() ?? 0);
        string formatted = Format(line);
        lock (_gate)
        {
            if (_lines.Count >= MaxLines) _lines.RemoveAt(0);
            _lines.Add(line);
            if (EchoToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(formatted); else Console.WriteLine(formatted);
            }
            try { _file?.AppendLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {formatted}"); }
            catch (IOException) { _file?.Dispose(); _file = null; }
        }
        LineWritten?.Invoke(line);
    }

    public static string Format(LogLine l) => l.Level switch
    {
        LogLevel.Error => "[error] " + l.Text,
        LogLevel.Warning => "[warning] " + l.Text,
        _ => "[info] " + l.Text,
    };

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var l in _lines) if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (_gate)
            foreach (var l in _lines) if (l.Level == level) n++;
        return n;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
