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
    // Held while this book writes its file, so no other run writes the same one.
    private FileStream? fileLock;
    private readonly Func<int> frame;
    // Exceptions nobody has looked at yet; only the first few are kept whole for the report.
    private readonly List<LogLine> unreadExceptions = new();
    private const int UnreadExceptionsKept = 16;

    public LogBook(int capacity = 20_000, Func<int>? frameSource = null)
    {
        ring = new LogLine[Math.Max(16, capacity)];
        frame = frameSource ?? (() => 0);
    }

    /// <summary>The UTC time written before each file line (a test may fix it).</summary>
    public Func<DateTime> WallClock { get; set; } = static () => DateTime.UtcNow;

    public int InfoCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }
    /// <summary>Exceptions caught from game code (each is also counted as an error line).</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>
    /// Exceptions caught since the last <see cref="TakeExceptions"/>. An engine made with
    /// <see cref="EngineOptions.FailOnUnreadExceptions"/> refuses to end quietly while this is above 0.
    /// </summary>
    public int UnreadExceptionCount { get; private set; }

    /// <summary>Lowest level echoed to standard error; null echoes nothing.</summary>
    public LogLevel? ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Raised for every line after it was stored.</summary>
    public event Action<LogLine>? LineAdded;

    /// <summary>Other runs may log beside this one under these many numbered names.</summary>
    public const int MaxSideFiles = 8;

    /// <summary>The file lines are written to; null when none is open.</summary>
    public string? FilePath { get; private set; }

    /// <summary>
    /// Also write every line to this file (appending). One process writes a log file at a time:
    /// when another run holds <paramref name="path"/>, this one writes <c>name.2.log</c> (or the
    /// next free number) and says so, so two games on one data folder never mix their lines.
    /// A file over <paramref name="rotateBytes"/> (when above 0) is first kept as <c>name.log.1</c>
    /// and started afresh. A file that cannot be opened is reported once.
    /// </summary>
    public void WriteTo(string path, long rotateBytes = 0)
    {
        CloseFile();
        string? taken = null;
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            for (int n = 1; n <= MaxSideFiles + 1 && file is null; n++)
            {
                string candidate = n == 1 ? full : Path.ChangeExtension(full, null) + $".{n}" + Path.GetExtension(full);
                fileLock = TryLock(candidate + ".lock");
                if (fileLock is null)
                {
                    taken ??= full;
                    continue;
                }
                var stream = new FileStream(candidate, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
                if (rotateBytes > 0 && stream.Length > rotateBytes)
                {
                    // The lock is ours: the old lines are kept once, then the file starts again.
                    stream.Position = 0;
                    using (var kept = new FileStream(candidate + ".1", FileMode.Create, FileAccess.Write)) stream.CopyTo(kept);
                    stream.SetLength(0);
                }
                stream.Seek(0, SeekOrigin.End);
                file = new StreamWriter(stream) { AutoFlush = true };
                FilePath = candidate;
            }
            if (file is null)
            {
                Warning($"cannot open the log file {path}: {MaxSideFiles + 1} other runs hold it and its numbered neighbours");
                return;
            }
            file.WriteLine($"--- log opened {DateTime.UtcNow.ToString("u", CultureInfo.InvariantCulture)} (process {Environment.ProcessId}) ---");
            if (taken is not null) Info($"the log file {taken} is in use by another run; this run logs to {FilePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            CloseFile();
            Warning($"cannot open the log file {path}: {e.Message}");
        }
    }

    // The lock is a file of its own beside the log, so anyone may still read the log itself.
    // Null when another run holds it. It stays on disk: deleting it could let two runs lock two files.
    private static FileStream? TryLock(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    private void CloseFile()
    {
        file?.Dispose();
        file = null;
        fileLock?.Dispose();
        fileLock = null;
        FilePath = null;
    }

    public void Info(string text) => Add(LogLevel.Info, text);
    public void Warning(string text) => Add(LogLevel.Warning, text);
    public void Error(string text) => Add(LogLevel.Error, text);

    /// <summary>Logs an exception with its stack as one error line and counts it.</summary>
    public void Exception(Exception e, string context)
    {
        ExceptionCount++;
        UnreadExceptionCount++;
        var line = Add(LogLevel.Error, $"{context}: {e}");
        if (unreadExceptions.Count < UnreadExceptionsKept) unreadExceptions.Add(line);
    }

    /// <summary>
    /// The exception lines caught since the last call (at most the first 16 in full), marked as
    /// read: a test that provokes an exception on purpose takes it here and checks it.
    /// </summary>
    public IReadOnlyList<LogLine> TakeExceptions()
    {
        var taken = unreadExceptions.ToArray();
        unreadExceptions.Clear();
        UnreadExceptionCount = 0;
        return taken;
    }

    /// <summary>
    /// Logs a warning the first time a key is seen by this book and returns true; later calls with
    /// the same key log nothing and return false (a missing part says so once, not every frame).
    /// </summary>
    public bool WarningOnce(string key, string text)
    {
        if (!onceKeys.Add(key)) return false;
        Warning(text);
        return true;
    }

    private readonly HashSet<string> onceKeys = new(StringComparer.Ordinal);

    public LogLine Add(LogLevel level, string text)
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
            // The wall-clock time ties a line to the world outside (a stall, another program's
            // log); the frame ties it to the game. The game itself never reads this clock.
            string at = WallClock().ToString("yyyy-MM-ddTHH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            try { file.WriteLine($"{at} [{line.Frame,7}] {Label(level)} {text}"); }
            catch (IOException) { file = null; }
        }
        if (ConsoleLevel is { } min && level >= min)
            Console.Error.WriteLine($"{Label(level)} {text}");
        LineAdded?.Invoke(line);
        return line;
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

    /// <summary>Forgets the held lines and the counts; exceptions not yet taken stay unread.</summary>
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

    public void Dispose() => CloseFile();
}
