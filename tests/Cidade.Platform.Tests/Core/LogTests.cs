/*
 * Checks the engine's log: which lines it keeps in memory, what it counts, and how it writes them
 * to a file. Lines live in a ring of limited size, while the counters cover every line ever added.
 * Log is the static entry to the current engine's LogBook, which can also be used without an
 * engine, as the last test does. File tests work in their own temp folder and remove it at the
 * end.
 */
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class LogTests
{
    [Fact]
    public void The_ring_keeps_the_newest_lines_and_counts_every_line()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null, LogCapacity = 1000 });
        // Every tenth line is a warning, which gives 10,000 warnings and 90,000 infos. The ring
        // holds the last 1,000, from 99000 to 99999.
        for (int i = 0; i < 100_000; i++)
        {
            if (i % 10 == 0) engine.Log.Warning($"line {i}");
            else engine.Log.Info($"line {i}");
        }

        var lines = engine.Log.Lines;
        Assert.Equal(1000, lines.Count);
        Assert.Equal("line 99000", lines[0].Text);
        Assert.Equal("line 99999", lines[^1].Text);
        Assert.Equal(90_000, engine.Log.InfoCount);
        Assert.Equal(10_000, engine.Log.WarningCount);
        Assert.True(engine.Log.Contains(LogLevel.Warning, "line 99990"));
        Assert.False(engine.Log.Contains(LogLevel.Info, "line 99990")); // the level must match too
        Assert.False(engine.Log.Contains(LogLevel.Warning, "line 10"));  // pushed out
        Assert.False(engine.Log.Contains(LogLevel.Warning, "line 9999")); // exact text only
    }

    [Fact]
    public void Lines_carry_their_level_and_frame_and_the_static_log_writes_to_the_current_engine()
    {
        using var engine = TestEngine.Create();
        var seen = new List<LogLine>();
        engine.Log.LineAdded += seen.Add;
        // No frame has run, so the line carries frame 0; the later ones carry 3.
        Log.Info("before the first frame");
        engine.Frames(3);
        Log.Warning("after three frames");
        Log.Error("engine failed");
        Log.Exception(new InvalidOperationException("oops"), "saving");

        // The exception's line is left out because its text includes a stack; it is checked by its
        // start further down.
        Assert.Equal([
            new LogLine(LogLevel.Info, "before the first frame", 0),
            new LogLine(LogLevel.Warning, "after three frames", 3),
            new LogLine(LogLevel.Error, "engine failed", 3),
        ], engine.Log.Lines.Take(3));
        Assert.Equal(4, seen.Count);
        // An exception also counts as an error, hence two errors for one Error call and one
        // Exception call.
        Assert.Equal((1, 1, 2, 1), (engine.Log.InfoCount, engine.Log.WarningCount, engine.Log.ErrorCount, engine.Log.ExceptionCount));
        Assert.StartsWith("saving: System.InvalidOperationException: oops", engine.Log.Lines[^1].Text);
        // Also marks the exception as read; otherwise disposing this engine would fail.
        Assert.Equal(engine.Log.Lines[^1], Assert.Single(engine.Log.TakeExceptions()));
    }

    [Fact]
    public void Lines_also_go_to_the_log_file_and_a_file_that_cannot_open_is_a_warning()
    {
        using var engine = TestEngine.Create();
        string dir = Path.Combine(Path.GetTempPath(), "cidade-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither folder exists yet, so WriteTo has to create them.
            string path = Path.Combine(dir, "logs", "cidade.log");
            engine.Log.WriteTo(path);
            engine.Frames(2);
            // A fixed clock makes the line predictable: 89 ms is written as .089, and frame 2 is
            // padded to seven characters.
            engine.Log.WallClock = () => new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
            engine.Log.Warning("low fuel");
            // Closes the file so that the line can be read back. The log stays usable and takes a
            // new file below.
            engine.Log.Dispose();
            string text = File.ReadAllText(path);
            // Each line carries the wall-clock time and the frame it was written in.
            Assert.Contains("2026-03-04T05:06:07.089Z [      2] warning: low fuel", text);

            File.WriteAllText(Path.Combine(dir, "plain"), "");
            engine.Log.WriteTo(Path.Combine(dir, "plain", "cidade.log")); // a file where a folder should be
            // "low fuel" is the first warning and the failed opening the second.
            Assert.Equal(2, engine.Log.WarningCount);
            Assert.StartsWith("cannot open the log file", engine.Log.Lines[^1].Text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Two_runs_on_one_folder_each_write_their_own_log_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cidade-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "cidade.log");
        try
        {
            var first = new LogBook { ConsoleLevel = null };
            var second = new LogBook { ConsoleLevel = null };
            first.WriteTo(path);
            // The first log holds the file open, so the second moves to a numbered name, with the
            // number before the extension.
            second.WriteTo(path);
            Assert.Equal(path, first.FilePath);
            Assert.Equal(Path.Combine(dir, "cidade.2.log"), second.FilePath);
            Assert.Contains(second.Lines, l => l.Text.Contains("in use by another run") && l.Text.Contains("cidade.2.log"));
            // Alternating writes would show up in the wrong file if the two logs shared one.
            for (int i = 0; i < 50; i++)
            {
                first.Info("first run " + i);
                second.Info("second run " + i);
            }
            // Anyone may read a log while its run writes it.
            Assert.Contains("first run 49", File.ReadAllText(path));
            string secondPath = second.FilePath!;
            first.Dispose();
            second.Dispose();
            string one = File.ReadAllText(path), two = File.ReadAllText(secondPath);
            Assert.Contains("first run 49", one);
            Assert.DoesNotContain("second run", one);
            Assert.Contains("second run 49", two);
            Assert.DoesNotContain("first run", two);

            // Once the first run is over its file is free again, and a full one starts afresh.
            using var third = new LogBook { ConsoleLevel = null };
            // The 50 lines of the first run exceed 100 bytes, so the old file is moved to ".1"
            // before the third run writes.
            third.WriteTo(path, rotateBytes: 100);
            Assert.Equal(path, third.FilePath);
            third.Info("third run");
            Assert.Contains("first run 49", File.ReadAllText(path + ".1"));
            // Disposed early so that the file is complete when read. The using disposes it again
            // at the end of the block, which must do no harm.
            third.Dispose();
            Assert.DoesNotContain("first run", File.ReadAllText(path));
            Assert.Contains("third run", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
