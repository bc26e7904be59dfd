using System.Diagnostics.Tracing;
using System.Text;
using Cidade.Platform.Core;

namespace Cidade;

/// <summary>
/// A maintainer's look at where a long run's memory goes, turned on by setting
/// <c>CIDADE_MEMORY_TRACE</c> to the game seconds between its log lines (e.g. 60). Each line gives
/// the collector's generations (size and free space after the last collection), the memory it
/// holds committed, the methods the JIT has compiled so far, and the large objects (85 KB and
/// over) allocated since the last line by type, from the runtime's allocation ticks. Off by
/// default: listening to the runtime's events costs a little on every large allocation.
/// </summary>
public sealed class MemoryTrace : IDisposable
{
    public const string EnvironmentVariable = "CIDADE_MEMORY_TRACE";

    private readonly float every;
    private float next;
    private readonly LargeAllocationListener listener = new();

    private MemoryTrace(float every)
    {
        this.every = every;
        next = every;
    }

    /// <summary>The trace the environment asks for, or null when it asks for none.</summary>
    public static MemoryTrace? FromEnvironment(Func<string, string?> env, LogBook log)
    {
        string? raw = env(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(raw)) return null;
        if (!float.TryParse(raw, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s)
            || !float.IsFinite(s) || s < 1f)
        {
            log.Warning($"{EnvironmentVariable}={raw} is not a number of seconds (1 or more); the memory trace is off");
            return null;
        }
        log.Info($"memory trace on: a line every {s:0.#} s of game time");
        return new MemoryTrace(s);
    }

    public void Sample(Engine engine)
    {
        float now = engine.Time.UnscaledTime;
        if (now < next) return;
        next = now + every;
        engine.Log.Info(Describe(now));
        engine.Log.Info(Census(engine));
    }

    private Dictionary<string, int> lastCensus = new();

    // Which scene objects there are more of than at the last line: what a long session piles up.
    private string Census(Engine engine)
    {
        var counts = new Dictionary<string, int>();
        int total = 0;
        foreach (var o in engine.AllObjects)
        {
            string name = o.Name.Length > 24 ? o.Name[..24] : o.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
            total++;
        }
        var grown = counts.Select(kv => (kv.Key, kv.Value, Delta: kv.Value - lastCensus.GetValueOrDefault(kv.Key)))
            .Where(x => x.Delta != 0).OrderByDescending(x => Math.Abs(x.Delta)).Take(10)
            .Select(x => $"{x.Key} {x.Value} ({x.Delta:+0;-0})").ToList();
        lastCensus = counts;
        return $"memory trace: {total} objects; changed: {string.Join(", ", grown)}";
    }

    private string Describe(float now)
    {
        const double MB = 1024.0 * 1024.0;
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        var sb = new StringBuilder();
        sb.Append($"memory trace at {now:F0} s: committed {gc.TotalCommittedBytes / MB:F1} MB, heap {gc.HeapSizeBytes / MB:F1}, free {gc.FragmentedBytes / MB:F1}; gens");
        string[] names = ["0", "1", "2", "LOH", "POH"];
        var gens = gc.GenerationInfo;
        for (int i = 0; i < gens.Length && i < names.Length; i++)
            sb.Append($" {names[i]} {gens[i].SizeAfterBytes / MB:F1}/{gens[i].FragmentationAfterBytes / MB:F1}");
        // What the last full collections found alive: a load's (blocking) and the minute's sweep.
        foreach (var (label, kind) in new[] { ("last full", GCKind.FullBlocking), ("last sweep", GCKind.Background) })
        {
            var f = GC.GetGCMemoryInfo(kind);
            if (f.Index > 0) sb.Append($"; {label} #{f.Index} kept {f.PromotedBytes / MB:F1} MB, heap {f.HeapSizeBytes / MB:F1}, pause {f.PauseDurations[0].TotalMilliseconds:F0} ms");
        }
        sb.Append($"; jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompiledILBytes() / 1024} KB IL {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:F1} s");
        sb.Append($"; threads {System.Diagnostics.Process.GetCurrentProcess().Threads.Count}");
        sb.Append("; large allocations ").Append(listener.TakeSummary());
        return sb.ToString();
    }

    public void Dispose() => listener.Dispose();

    /// <summary>Counts the runtime's large-object allocation ticks by type.</summary>
    private sealed class LargeAllocationListener : EventListener
    {
        private const EventKeywords GcKeyword = (EventKeywords)0x1;
        private readonly Dictionary<string, (int Count, long Bytes)> byType = new();
        private readonly object gate = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } n || !n.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null) return;
            int kindAt = e.PayloadNames.IndexOf("AllocationKind");
            if (kindAt < 0 || Convert.ToUInt32(e.Payload[kindAt]) != 1) return;
            int typeAt = e.PayloadNames.IndexOf("TypeName");
            int sizeAt = e.PayloadNames.IndexOf("ObjectSize");
            string type = typeAt >= 0 ? e.Payload[typeAt]?.ToString() ?? "?" : "?";
            long size = sizeAt >= 0 ? Convert.ToInt64(e.Payload[sizeAt]) : 0;
            lock (gate)
            {
                byType.TryGetValue(type, out var c);
                byType[type] = (c.Count + 1, c.Bytes + size);
            }
        }

        public string TakeSummary()
        {
            lock (gate)
            {
                if (byType.Count == 0) return "none";
                var s = string.Join(", ", byType.OrderByDescending(kv => kv.Value.Bytes).Take(8)
                    .Select(kv => $"{kv.Key} x{kv.Value.Count} {kv.Value.Bytes / 1024} KB"));
                byType.Clear();
                return s;
            }
        }
    }
}
