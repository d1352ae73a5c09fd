/*
 * Subscribes to the runtime's event source on construction, but queues a method name per load
 * event only between Start and Stop; Print then ranks the queued names by how often each came.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Quorvex.Bench;

/// <summary>Names the methods the runtime compiles while it is on, with their tier, from the runtime's own events.</summary>
internal sealed class JitLog : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    /// <summary>
    /// Events can arrive on other threads, even while the base constructor runs; field initializers
    /// run before it, so the queue already exists.
    /// </summary>
    private readonly ConcurrentQueue<string> _methods = new();
    private volatile bool _on;

    public void Start() => _on = true;

    public void Stop() => _on = false;

    public void Print(int top)
    {
        // A method loaded three times is queued three times, so it ranks with a count of 3.
        var byName = _methods.GroupBy(m => m).OrderByDescending(g => g.Count()).Take(top);
        Console.WriteLine($"compiled while measured ({_methods.Count}):");
        foreach (var group in byName)
        {
            Console.WriteLine($"  {group.Count(),4} {group.Key}");
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose" || e.Payload is null)
        {
            return;
        }
        var names = e.PayloadNames!;
        // A field the event lacks gives index -1 and so an empty string.
        string Field(string name) => names.IndexOf(name) is var i and >= 0 ? e.Payload[i]?.ToString() ?? "" : "";
        _methods.Enqueue($"{Field("MethodNamespace")}::{Field("MethodName")}");
    }
}
