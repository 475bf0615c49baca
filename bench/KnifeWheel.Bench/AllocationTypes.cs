using System.Diagnostics.Tracing;

namespace KnifeWheel.Bench;

/// <summary>
/// Tallies allocations by type name from the runtime's own sampled-allocation events while started: every
/// object is reported (the runtime's slow path), so only the counts mean anything, never the timings.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private const EventKeywords GcSampledObjectAllocationHigh = (EventKeywords)0x200000;
    private const EventKeywords TypeKeyword = (EventKeywords)0x80000;
    private readonly Dictionary<string, (long Count, long Bytes)> types = new();
    private EventSource? runtime;
    private volatile bool counting;
    private bool printedBulk;

    public void Start()
    {
        lock (types) types.Clear();
        counting = true;
    }

    public void Stop() => counting = false;

    public void Print()
    {
        lock (types)
        {
            Console.WriteLine("    allocated by type (all threads):");
            foreach (var (name, (count, bytes)) in types.OrderByDescending(t => t.Value.Bytes).Take(30))
                Console.WriteLine($"      {bytes,10} B {count,7} x  {name}");
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
        runtime = source;
        EnableEvents(source, EventLevel.Verbose, GcSampledObjectAllocationHigh | TypeKeyword | (EventKeywords)0x80000000000);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == "BulkType" && e.Payload != null)
        {
            if (!printedBulk) { printedBulk = true; Console.WriteLine("BulkType: " + string.Join(",", e.PayloadNames!) + " / " + string.Join(",", e.Payload.Select(x => x?.GetType().Name + "=" + x))); }
            return;
        }
        if (e.EventName == "AllocationSampled" && counting) { lock (types) { string tn = e.Payload![e.PayloadNames!.IndexOf("TypeName")]?.ToString() ?? "?"; types.TryGetValue(tn, out var t0); types[tn] = (t0.Count + 1, t0.Bytes + 102400); } return; }
        if (!counting || e.EventName == null || !e.EventName.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal) || e.Payload == null) return;
        // TypeID, then the count and total size of the objects this event stands for.
        int idIndex = e.PayloadNames!.IndexOf("TypeID");
        int countIndex = e.PayloadNames.IndexOf("ObjectCountForTypeSample");
        int sizeIndex = e.PayloadNames.IndexOf("TotalSizeForTypeSample");
        if (idIndex < 0 || countIndex < 0 || sizeIndex < 0) return;
        string name = TypeName(Convert.ToUInt64(e.Payload[idIndex]));
        long count = Convert.ToInt64(e.Payload[countIndex]);
        long size = Convert.ToInt64(e.Payload[sizeIndex]);
        lock (types)
        {
            types.TryGetValue(name, out var t);
            types[name] = (t.Count + count, t.Bytes + size);
        }
    }

    private readonly Dictionary<ulong, string> names = new();

    private string TypeName(ulong id)
    {
        lock (names)
        {
            if (names.TryGetValue(id, out string? n)) return n;
            return "type " + id.ToString("x");
        }
    }

    public override void Dispose()
    {
        if (runtime != null) DisableEvents(runtime);
        base.Dispose();
    }
}
