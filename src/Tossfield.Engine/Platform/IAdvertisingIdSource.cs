namespace Tossfield.Engine;

/// <summary>
/// Answers the advertising-id request: the callback gets the id, whether tracking is allowed, and an error
/// text (empty when none). The answer may come later than the request.
/// </summary>
public interface IAdvertisingIdSource
{
    void Request(Action<string, bool, string> onAnswer);
}
