namespace Tossfield.Engine;

/// <summary>
/// The desktop has no advertising id: it answers the all-zero id, or the id a setting supplies, on the
/// next frame (the answer is asynchronous on every platform).
/// </summary>
public sealed class DesktopAdvertisingId : IAdvertisingIdSource
{
    public const string ZeroId = "00000000-0000-0000-0000-000000000000";

    public DesktopAdvertisingId(string? configuredId = null)
    {
        Id = string.IsNullOrWhiteSpace(configuredId) ? ZeroId : configuredId.Trim();
    }

    public string Id { get; }

    public void Request(Action<string, bool, string> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        if (!World.HasCurrent)
        {
            onAnswer(Id, Id != ZeroId, string.Empty);
            return;
        }

        World.Current.Routines.Start(AnswerNextFrame(onAnswer));
    }

    private System.Collections.IEnumerator AnswerNextFrame(Action<string, bool, string> onAnswer)
    {
        yield return null;
        onAnswer(Id, Id != ZeroId, string.Empty);
    }
}
