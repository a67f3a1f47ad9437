using System.Diagnostics.Tracing;

namespace Meldhall.Benchmarks.Desktop;

/// <summary>
/// Names what a stretch of frames allocates: the runtime reports a sample about every 100 KB
/// allocated, with the type that crossed the mark, and this tallies them by type.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> samples = new();
    private bool on;

    public void Start() => on = true;

    public IEnumerable<(string Type, int Samples)> Stop()
    {
        on = false;
        lock (samples) return samples.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value)).ToArray();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword (1) at verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (index < 0 || e.Payload[index] is not string type) return;
        lock (samples) samples[type] = samples.GetValueOrDefault(type) + 1;
    }
}
