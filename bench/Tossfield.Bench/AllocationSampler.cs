using System.Diagnostics.Tracing;

namespace Tossfield.Bench;

/// <summary>
/// Listens to the runtime's allocation ticks (one event per ~100 KB allocated, naming the type of the
/// object that crossed the mark), so a long run shows which types a path keeps allocating. The events come
/// in on another thread a little later, so ticks are kept with their time and the ones that fall inside
/// frames marked with <see cref="ExcludeSpan"/> (level building) are counted apart at <see cref="End"/>.
/// </summary>
public sealed partial class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly List<(string Type, DateTime At)> _ticks = new();
    private readonly List<(DateTime From, DateTime To)> _excluded = new();
    private readonly object _gate = new();
    private volatile bool _on;

    /// <summary>The OS id of the thread that calls <see cref="Begin"/>; only its allocations are counted (Linux), else every thread's.</summary>
    private long _thread = -1;

    /// <summary>Ticks that fell inside excluded spans at the last <see cref="End"/>.</summary>
    public int ExcludedTicks { get; private set; }

    public void Begin()
    {
        lock (_gate)
        {
            _thread = OperatingSystem.IsLinux() ? GetTid() : -1;
            _ticks.Clear();
            _excluded.Clear();
            _on = true;
        }
    }

    /// <summary>Marks a span of time (a frame that built or tore down a level) whose ticks are not counted.</summary>
    public void ExcludeSpan(DateTime from, DateTime to)
    {
        lock (_gate)
        {
            _excluded.Add((from, to));
        }
    }

    public List<KeyValuePair<string, int>> End()
    {
        // Give the last events time to arrive.
        Thread.Sleep(500);
        lock (_gate)
        {
            _on = false;
            var types = new Dictionary<string, int>();
            var excluded = 0;
            foreach (var (type, at) in _ticks)
            {
                if (_excluded.Exists(span => at >= span.From && at <= span.To))
                {
                    excluded++;
                    continue;
                }

                types[type] = types.GetValueOrDefault(type) + 1;
            }

            ExcludedTicks = excluded;
            var list = types.ToList();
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
                _ticks.Add((type, eventData.TimeStamp.ToUniversalTime()));
            }
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
