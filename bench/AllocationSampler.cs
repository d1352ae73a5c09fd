/*
 * Listens to the .NET runtime's own event source and adds up sampled bytes by type name. The
 * listener is subscribed from its creation, but samples count only between Start and Stop; Print
 * then divides the sums by the number of runs.
 */
using System.Diagnostics.Tracing;

namespace Quorvex.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB allocated) by type, for finding where a
/// path's bytes go. Totals are estimates: each sample stands for the bytes since the previous one.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = [];
    /// <summary>
    /// Guards _bytes, because events can arrive on different threads, also while Print reads.
    /// </summary>
    private readonly object _gate = new();
    private volatile bool _recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Allocation ticks belong to the runtime's GC keyword and are raised only at Verbose
            // level.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    public void Start() => _recording = true;

    public void Stop() => _recording = false;

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix match accepts versioned event names such as GCAllocationTick_V4.
        if (!_recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }
        var type = "?";
        long amount = 0;
        for (var i = 0; i < e.PayloadNames!.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName":
                    type = e.Payload[i] as string ?? "?";
                    break;
                case "AllocationAmount64":
                    amount = Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                // The 32-bit amount is only a fallback: a 64-bit field read later overwrites it,
                // and one read earlier blocks this case.
                case "AllocationAmount" when amount == 0:
                    amount = Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        }
        lock (_gate)
        {
            _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }
    }

    public void Print(int runs)
    {
        lock (_gate)
        {
            var total = _bytes.Values.Sum();
            // The first division is between integers, so runs must not be zero.
            Console.WriteLine($"sampled: {total / runs / 1024.0:F0} KB a run");
            foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(30))
            {
                Console.WriteLine($"  {bytes / runs / 1024.0,8:F1} KB  {type}");
            }
        }
    }
}
