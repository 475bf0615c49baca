using System.Diagnostics.Tracing;

namespace KnifeWheel.Bench;

/// <summary>
/// Tallies allocations by type name from the runtime's allocation samples (about one per 100 KB allocated, on
/// every thread) while started: a rough share of what a long run allocates, to point at where to look.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private const EventKeywords AllocationSampling = (EventKeywords)0x80000000000;
    private const long BytesPerSample = 100 * 1024;
    private readonly Dictionary<string, int> samples = new();
    private EventSource? runtime;
    private volatile bool counting;

    public void Start()
    {
        lock (samples) samples.Clear();
        counting = true;
    }

    public void Stop() => counting = false;

    public void Print()
    {
        lock (samples)
        {
            Console.WriteLine($"    allocation samples by type (all threads, {samples.Values.Sum()} samples, about {BytesPerSample / 1024} KB each):");
            foreach (var (name, count) in samples.OrderByDescending(t => t.Value).Take(30)) Console.WriteLine($"      {count,5} x  {name}");
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
        runtime = source;
        EnableEvents(source, EventLevel.Informational, AllocationSampling);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!counting || e.EventName != "AllocationSampled" || e.Payload == null || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (samples) samples[name] = samples.GetValueOrDefault(name) + 1;
    }

    public override void Dispose()
    {
        if (runtime != null) DisableEvents(runtime);
        base.Dispose();
    }
}
