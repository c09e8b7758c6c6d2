using System.Diagnostics.Tracing;

namespace Tossfield.Bench;

/// <summary>
/// Marks each measured frame in an event trace (provider "Tossfield-Bench-Frames"), so a trace of the
/// runtime's allocation events taken around the allocation benchmark can keep the play frames alone:
/// every event between a begin and its end belongs to that frame, and the end says whether it was play (1) and what it allocated.
/// Costs nothing while no trace listens.
/// </summary>
[EventSource(Name = "Tossfield-Bench-Frames")]
public sealed class PlayFrameMarks : EventSource
{
    public static readonly PlayFrameMarks Log = new();

    [Event(1, Level = EventLevel.Informational)]
    public void FrameBegin(int frame)
    {
        if (IsEnabled())
        {
            WriteEvent(1, frame);
        }
    }

    [Event(2, Level = EventLevel.Informational)]
    public void FrameEnd(long frame, long play, long bytes)
    {
        if (IsEnabled())
        {
            WriteEvent(2, frame, play, bytes);
        }
    }
}
