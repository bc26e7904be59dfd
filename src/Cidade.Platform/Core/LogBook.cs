using System.Globalization;

namespace Cidade.Platform.Core;

/// <summary>
/// The engine's log: every line is kept with its level and frame in a bounded ring (so a long
/// run does not grow memory), counted, optionally echoed to a file and to the console.
/// </summary>
public sealed class LogBook : IDisposable
{
    private readonly LogLine[] ring;
    private int start;
    private int count;
    private StreamWriter? file;
    private readonly Func<int> frame;

    public LogBook(int capacity = 20_000, Func<int>? frameSource = null)
    {
        ring = new LogLine[Math.Max(16, capacity)];
        frame = frameSource ?? (() => 0);
    }

    public int InfoCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }
    /// <summary>Exceptions caught from game code (each is also counted as an error line).</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Lowest level echoed to standard error; null echoes nothing.</summary>
    public LogLevel? ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Raised for every line after it was stored.</summary>
    public event Action<LogLine>? LineAdded;

    /// <summary>Also write every line to this file (appending). A file that cannot be opened is reported once.</summary>
    public void WriteTo(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file?.Dispose();
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            file.WriteLine($"--- log opened {DateTime.UtcNow.ToString("u", CultureInfo.InvariantCulture)} ---");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Warning($"cannot open the log file {path}: {e.Message}");
        }
    }

    public void Info(string text) => Add(LogLevel.Info, text);
    public void Warning(string text) => Add(LogLevel.Warning, text);
    public void Error(string text) => Add(LogLevel.Error, text);

    /// <summary>Logs an exception with its stack as one error line and counts it.</summary>
    public void Exception(Exception e, string context)
    {
        ExceptionCount++;
        Add(LogLevel.Error, $"{context}: {e}");
    }

    public void Add(LogLevel level, string text)
    {
        var line = new LogLine(level, text, frame());
        int index = (start + count) % ring.Length;
        ring[index] = line;
        if (count < ring.Length) count++;
        else start = (start + 1) % ring.Length;
        switch (level)
        {
            case LogLevel.Info: InfoCount++; break;
            case LogLevel.Warning: WarningCount++; break;
            default: ErrorCount++; break;
        }
        if (file is not null)
        {
            try { file.WriteLine($"[{line.Frame,7}] {Label(level)} {text}"); }
            catch (IOException) { file = null; }
        }
        if (ConsoleLevel is { } min && level >= min)
            Console.Error.WriteLine($"{Label(level)} {text}");
        LineAdded?.Invoke(line);
    }

    /// <summary>The lines still held, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            var list = new LogLine[count];
            for (int i = 0; i < count; i++) list[i] = ring[(start + i) % ring.Length];
            return list;
        }
    }

    /// <summary>True when a held line at that level has exactly this text.</summary>
    public bool Contains(LogLevel level, string text)
    {
        for (int i = 0; i < count; i++)
        {
            var l = ring[(start + i) % ring.Length];
            if (l.Level == level && l.Text == text) return true;
        }
        return false;
    }

    public void Clear()
    {
        start = count = 0;
        InfoCount = WarningCount = ErrorCount = ExceptionCount = 0;
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info:",
        LogLevel.Warning => "warning:",
        _ => "error:",
    };

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
