using System.Diagnostics;
using System.Globalization;

namespace Cidade;

/// <summary>
/// Where the time from the process's start to the first frame on screen went: marks taken as
/// the start goes along, written as one log line once the first frame is shown.
/// </summary>
public sealed class StartupTimes
{
    private readonly List<(string Step, double At)> marks = new();
    private readonly DateTime processStart;

    public StartupTimes()
    {
        processStart = ProcessStart();
        Mark("runtime");
    }

    /// <summary>Seconds since the process started.</summary>
    public double Now => (DateTime.UtcNow - processStart).TotalSeconds;

    /// <summary>Ends the step called <paramref name="step"/> now (it began where the last one ended).</summary>
    public void Mark(string step) => marks.Add((step, Now));

    /// <summary>"runtime 0.21, store 0.03, …, first frame 1.32 s after start".</summary>
    public string Describe()
    {
        var parts = new List<string>();
        double last = 0;
        foreach (var (step, at) in marks)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{step} {at - last:F2}"));
            last = at;
        }
        return string.Create(CultureInfo.InvariantCulture, $"first frame {last:F2} s after start ({string.Join(", ", parts)})");
    }

    private static DateTime ProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Without the process's own start the figures count from here, a little short.
            return DateTime.UtcNow;
        }
    }
}
