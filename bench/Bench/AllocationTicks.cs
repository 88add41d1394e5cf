/*
 * Tallies the runtime's allocation tick events by type name while On is true, adding to ByType
 * under a lock on the dictionary itself, so a reader takes that same lock.
 */
using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by type name.</summary>
internal sealed class AllocationTicks : EventListener
{
    public readonly Dictionary<string, int> ByType = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        // A missing TypeName field or a null value is counted under "?" instead of being dropped.
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
