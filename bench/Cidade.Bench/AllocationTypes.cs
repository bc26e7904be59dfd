using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Cidade.Bench;

/// <summary>
/// What the runtime allocates while a benchmark runs, by type: it samples about one allocation
/// per 100 KB (the runtime's allocation tick), which is enough to name what a loop allocates.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly ConcurrentDictionary<string, long> bytes = new();
    private volatile bool recording;

    public void Start() => recording = true;
    public void Stop() => recording = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null) return;
        int ti = e.PayloadNames!.IndexOf("TypeName");
        int ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0) return;
        string type = e.Payload[ti] as string ?? "?";
        long amount = ai >= 0 && e.Payload[ai] is ulong a ? (long)a : 100_000;
        bytes.AddOrUpdate(type, amount, (_, v) => v + amount);
    }

    /// <summary>The lines of what was recorded since the last take, most first; the record starts empty again.</summary>
    public List<string> Take()
    {
        var lines = bytes.OrderByDescending(kv => kv.Value).Take(15).Select(kv => $"  ~{kv.Value / 1024,8} KB  {kv.Key}").ToList();
        bytes.Clear();
        return lines;
    }
}
