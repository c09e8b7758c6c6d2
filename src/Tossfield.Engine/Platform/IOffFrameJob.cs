namespace Tossfield.Engine;

/// <summary>One piece of off-frame work whose outcome the frame sees only once <see cref="OffFrameWork"/> publishes it.</summary>
internal interface IOffFrameJob
{
    /// <summary>Completes when the work has its outcome (successful or not).</summary>
    Task Completion { get; }

    /// <summary>How long the frame driver waits in wall time before it gives the work up.</summary>
    TimeSpan WaitLimit { get; }

    /// <summary>Makes the arrived outcome visible to the frame (main thread).</summary>
    void Publish();

    /// <summary>Called instead of <see cref="Publish"/> when the work overran <see cref="WaitLimit"/>: the frame sees a failure.</summary>
    void Abandon();
}
