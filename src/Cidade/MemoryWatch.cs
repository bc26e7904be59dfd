using System.Diagnostics;
using Cidade.Platform.Core;

namespace Cidade;

/// <summary>Resident memory at the end of a run, and how much it grew after the first minute of it.</summary>
public readonly record struct MemoryFigures(double ResidentMB, double? GrowthPct);

/// <summary>
/// Watches the process's resident memory over a run: once after the first minute of game time
/// (when the scene, the caches and the JIT have settled) and at the end.
/// </summary>
public sealed class MemoryWatch
{
    /// <summary>Game seconds after which the reference figure is taken.</summary>
    public const float SettleSeconds = 60f;

    /// <summary>Game seconds between the log's memory lines.</summary>
    public const float LogEverySeconds = 300f;

    private double? settledMB;
    private float nextLog = SettleSeconds;

    public void Sample(Engine engine)
    {
        float now = engine.Time.UnscaledTime;
        if (now < nextLog) return;
        nextLog = now + LogEverySeconds;
        double resident = ResidentMB();
        settledMB ??= resident;
        // A long run says where its memory is going: the managed heap or outside it.
        var gc = GC.GetGCMemoryInfo();
        engine.Log.Info($"memory: resident {resident:F1} MB, managed heap {gc.HeapSizeBytes / (1024.0 * 1024.0):F1} MB, committed {gc.TotalCommittedBytes / (1024.0 * 1024.0):F1} MB, " +
            $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, allocated {GC.GetTotalAllocatedBytes() / (1024.0 * 1024.0):F0} MB");
    }

    public MemoryFigures End()
    {
        double now = ResidentMB();
        double? growth = settledMB is { } s && s > 0 ? (now - s) / s * 100.0 : null;
        return new MemoryFigures(now, growth);
    }

    private static double ResidentMB()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64 / (1024.0 * 1024.0);
    }
}
