using System.Diagnostics.Tracing;

namespace Tossfield.Bench;

/// <summary>
/// Listens to the runtime's allocation ticks (one event per ~100 KB allocated, naming the type of the
/// object that crossed the mark), so a long run shows which types a path keeps allocating.
/// </summary>
public sealed partial class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _types = new();
    private readonly object _gate = new();
    private volatile bool _on;

    /// <summary>The OS id of the thread that calls <see cref="Begin"/>; only its allocations are counted (Linux), else every thread's.</summary>
    private long _thread = -1;

    public void Begin()
    {
        lock (_gate)
        {
            _thread = OperatingSystem.IsLinux() ? GetTid() : -1;
            _types.Clear();
            _on = true;
        }
    }

    /// <summary>Pauses or resumes counting without clearing (to count some frames only).</summary>
    public bool Counting
    {
        get => _on;
        set => _on = value;
    }

    public List<KeyValuePair<string, int>> End()
    {
        lock (_gate)
        {
            _on = false;
            var list = _types.ToList();
            list.Sort((a, b) => b.Value.CompareTo(a.Value));
            return list;
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!eventData.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.Payload == null)
        {
            return;
        }

        var index = eventData.PayloadNames!.IndexOf("TypeName");
        var type = index >= 0 ? eventData.Payload[index] as string ?? "?" : "?";
        if (_thread >= 0 && eventData.OSThreadId != _thread)
        {
            return;
        }

        lock (_gate)
        {
            if (_on)
            {
                _types[type] = _types.GetValueOrDefault(type) + 1;
            }
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
