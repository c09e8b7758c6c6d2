using System.Collections;

namespace Tossfield.Engine;

/// <summary>
/// The body of a pooled delayed call: yields its wait once, then calls the action and ends. Re-armed for
/// each use; its two waits are reused too.
/// </summary>
internal sealed class DelayedCallBody : IEnumerator
{
    private readonly WaitSeconds _gameTime = new(0f);
    private readonly WaitRealSeconds _realTime = new(0f);
    private Action? _action;
    private bool _realTimeWait;
    private int _step;

    public object? Current { get; private set; }

    public void Arm(float seconds, bool realTime, Action action)
    {
        _action = action;
        _realTimeWait = realTime;
        _gameTime.Seconds = seconds;
        _realTime.Seconds = seconds;
        _step = 0;
        Current = null;
    }

    /// <summary>Lets go of the action so a pooled call keeps nothing alive.</summary>
    public void Disarm()
    {
        _action = null;
        Current = null;
        _step = 2;
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                Current = _realTimeWait ? _realTime : _gameTime;
                return true;
            case 1:
                _step = 2;
                Current = null;
                var action = _action;
                _action = null;
                action?.Invoke();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();
}
