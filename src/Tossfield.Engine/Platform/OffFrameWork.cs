namespace Tossfield.Engine;

/// <summary>
/// The world's work that runs off the frame thread and whose outcome the game waits for: web requests and
/// background file loads. In real time (the window) an outcome is seen as soon as it is ready. In lockstep
/// (headless runs) every piece of work takes exactly one frame of simulated time: the world waits in wall
/// time, at the start of the frame after the one that started it, until the work is done (or its time is
/// up) and only then lets the frame see the outcome, so a headless run does not depend on the machine's
/// speed or on thread timing.
/// </summary>
public sealed class OffFrameWork
{
    /// <summary>Wall time granted past a request's own timeout before the frame gives up on its transport.</summary>
    public static readonly TimeSpan TransportGrace = TimeSpan.FromSeconds(5);

    /// <summary>How long the frame waits for work that has no timeout of its own (a file load).</summary>
    public static readonly TimeSpan UntimedWaitLimit = TimeSpan.FromSeconds(60);

    private readonly List<IOffFrameJob> _inFlight = new();

    public OffFrameWork(bool lockstep)
    {
        Lockstep = lockstep;
    }

    /// <summary>True when outcomes are published at frame starts only; false when they are seen as they arrive.</summary>
    public bool Lockstep { get; }

    /// <summary>Work started and not yet published (always 0 in real time).</summary>
    public int InFlightCount => _inFlight.Count;

    /// <summary>Waits for every piece of work in flight and publishes the outcomes, in the order the work was started.</summary>
    public void Settle()
    {
        if (_inFlight.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _inFlight.Count; i++)
        {
            var job = _inFlight[i];
            bool finished;
            try
            {
                finished = job.Completion.Wait(job.WaitLimit);
            }
            catch (AggregateException)
            {
                // A faulted job carries its failure in its outcome.
                finished = true;
            }

            if (finished)
            {
                job.Publish();
            }
            else
            {
                EngineLog.Warning("Off-frame work did not finish within " + job.WaitLimit.TotalSeconds + " s; the frame goes on without it.");
                job.Abandon();
            }
        }

        _inFlight.Clear();
    }

    internal void Started(IOffFrameJob job)
    {
        if (Lockstep)
        {
            _inFlight.Add(job);
        }
    }
}
