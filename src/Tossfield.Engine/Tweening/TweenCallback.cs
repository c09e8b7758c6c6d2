namespace Tossfield.Engine;

/// <summary>
/// One callback slot of a tween: either a plain action or a typed action with the object it is called
/// with. The typed form lets callers pass state without a capturing closure, so setting it allocates
/// nothing when the action is a static lambda.
/// </summary>
internal struct TweenCallback
{
    private Action? _action;
    private Delegate? _typed;
    private object? _argument;
    private Action<Delegate, object>? _invoker;

    public readonly bool IsSet => _action != null || _typed != null;

    public void Set(Action? action)
    {
        this = default;
        _action = action;
    }

    public void Set<T>(T argument, Action<T> action)
        where T : class
    {
        this = default;
        _typed = action;
        _argument = argument;
        _invoker = CallbackInvoker<T>.Invoke;
    }

    public void Clear() => this = default;

    public readonly void Invoke()
    {
        if (_action != null)
        {
            _action();
        }
        else if (_typed != null)
        {
            _invoker!(_typed, _argument!);
        }
    }
}
