namespace Tossfield.Engine;

/// <summary>
/// A background computation (a file load) whose result the frame polls with <see cref="IsDone"/>. It runs on
/// the thread pool; in lockstep its result shows one frame after it started, however long it really took.
/// </summary>
public sealed class OffFrameTask<T> : IOffFrameJob
{
    private readonly Task<T> _task;
    private readonly bool _lockstep;
    private bool _published;
    private bool _abandoned;

    private OffFrameTask(Task<T> task, bool lockstep)
    {
        _task = task;
        _lockstep = lockstep;
    }

    /// <summary>True once the frame may read the outcome.</summary>
    public bool IsDone => _lockstep ? _published : _task.IsCompleted;

    /// <summary>The failure of the work, once done; null when it succeeded.</summary>
    public Exception? Error => !IsDone ? null
        : _abandoned ? new TimeoutException("The work did not finish in time.")
        : _task.IsFaulted ? _task.Exception!.GetBaseException()
        : _task.IsCanceled ? new OperationCanceledException() : null;

    /// <summary>The result, once done without an error.</summary>
    public T Result => IsDone && Error == null ? _task.Result : throw new InvalidOperationException("The work has no result.");

    Task IOffFrameJob.Completion => _task;

    TimeSpan IOffFrameJob.WaitLimit => OffFrameWork.UntimedWaitLimit;

    /// <summary>Starts <paramref name="work"/> on the thread pool, tracked by the current world's off-frame work.</summary>
    public static OffFrameTask<T> Run(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var offFrame = World.HasCurrent ? World.Current.OffFrame : null;
        // Queued fairly (to the pool's shared queue, not the starting thread's own), so the frame's lockstep wait
        // never runs the work inline on the frame thread.
        var task = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.PreferFairness | TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
        var job = new OffFrameTask<T>(task, offFrame?.Lockstep == true);
        offFrame?.Started(job);
        return job;
    }

    void IOffFrameJob.Publish() => _published = true;

    void IOffFrameJob.Abandon()
    {
        _abandoned = true;
        _published = true;
    }
}
