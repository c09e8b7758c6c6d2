using System.Collections;

namespace KorvetGM;

/// <summary>
/// One registered routine of <see cref="CoroutineController"/>: wraps the caller's routine, runs it on the
/// <see cref="CoroutineWorker"/>, and reports once, through the callback and <see cref="Finished"/>,
/// whether it was stopped (true) or ran to its end (false).
/// </summary>
public sealed class KorCoroutine
{
    private readonly IEnumerator _iEnumerator;
    private bool _running;
    private bool _stopped;
    private bool _started;
    private bool _completed;

    public KorCoroutine(string key, IEnumerator routine, Action<bool>? callback = null)
    {
        Key = key ?? throw new ArgumentNullException(nameof(key));
        _iEnumerator = routine ?? throw new ArgumentNullException(nameof(routine), "A coroutine needs a routine to run.");
        Callback = callback;
    }

    /// <summary>Raised once when the wrapper ends, with true if it was stopped.</summary>
    public event Action<KorCoroutine, bool>? Finished;

    /// <summary>The caller's completion callback: true if stopped, false if the routine ran to its end.</summary>
    public Action<bool>? Callback { get; set; }

    public string Key { get; }

    /// <summary>True from <see cref="Start"/> until the routine ends or is stopped.</summary>
    public bool Running => _running;

    /// <summary>Hands the wrapper to the worker. The wrapped routine first runs on the next frame.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        _running = true;
        var hosted = CoroutineWorker.Instance.Run(Wrapper());

        // Reached only if the wrapper dies without reaching its end (an exception in the wrapped routine, or
        // the worker gone): the callback and Finished still arrive so the key does not stay taken forever.
        if (hosted.IsRunning)
        {
            hosted.Finished = _ => Complete();
        }
    }

    /// <summary>
    /// Stops the routine: the wrapped routine is not resumed again, and the callback arrives at the
    /// wrapper's next resume, after any wait already handed back has run out.
    /// </summary>
    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    private IEnumerator Wrapper()
    {
        yield return null;
        while (_running)
        {
            if (!_iEnumerator.MoveNext())
            {
                _running = false;
                break;
            }

            yield return _iEnumerator.Current;
        }

        Complete();
    }

    private void Complete()
    {
        if (_completed)
        {
            return;
        }

        _completed = true;
        _running = false;
        if (Callback != null)
        {
            try
            {
                Callback(_stopped);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        Finished?.Invoke(this, _stopped);
    }
}
