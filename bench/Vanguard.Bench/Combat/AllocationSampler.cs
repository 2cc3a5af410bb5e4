using System.Diagnostics.Tracing;

namespace Vanguard.Bench.Combat;

/// Samples the runtime's allocation ticks (about one per 100 KB) by type name, to tell where a
/// frame's bytes go: `BENCH_ALLOCATIONS=1`.
internal sealed class AllocationSampler : EventListener
{
    public readonly Dictionary<string, int> Types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0 || e.Payload?[i] is not string type) return;
        lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
    }
}
