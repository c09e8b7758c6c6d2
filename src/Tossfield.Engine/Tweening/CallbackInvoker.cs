namespace Tossfield.Engine;

/// <summary>Calls a typed callback stored untyped; one cached delegate per argument type.</summary>
internal static class CallbackInvoker<T>
    where T : class
{
    public static readonly Action<Delegate, object> Invoke = static (callback, argument) => ((Action<T>)callback)((T)argument);
}
