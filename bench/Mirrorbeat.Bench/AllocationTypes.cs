/*
 * Sums the bytes of sampled allocations per type name while Recording is on, and Print lists the
 * thirty largest sums. Events may arrive on another thread than the one that prints, so both sides
 * lock the dictionary.
 */
using System.Diagnostics.Tracing;

namespace Mirrorbeat.Bench;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by type name: a profiling aid.</summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, long> bytesByType = new();

    public bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Allocation ticks are verbose-level events; a lower level would leave the table
            // empty.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix match also accepts versioned names such as GCAllocationTick_V4.
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
        {
            return;
        }
        int name = e.PayloadNames.IndexOf("TypeName");
        int amount = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = name >= 0 ? e.Payload![name]?.ToString() ?? "?" : "?";
        // A sample without an amount counts as 100,000 bytes, about one sampling interval.
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload![amount], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (bytesByType)
        {
            bytesByType[type] = bytesByType.GetValueOrDefault(type) + bytes;
        }
    }

    public void Print()
    {
        lock (bytesByType)
        {
            foreach (var (type, bytes) in bytesByType.OrderByDescending(kv => kv.Value).Take(30))
            {
                Console.WriteLine($"{bytes / 1024,8} KB  {type}");
            }
        }
    }
}
