namespace Tossfield.Engine.Tests.Preferences;

/// <summary>A deferred preference text whose making can be held up, to keep a write under way.</summary>
internal sealed class GatedPreferenceText : PreferenceText
{
    private readonly string _content;
    private readonly ManualResetEventSlim? _gate;

    public GatedPreferenceText(string content, ManualResetEventSlim? gate)
    {
        _content = content;
        _gate = gate;
    }

    /// <summary>Set once a thread has started making the text.</summary>
    public ManualResetEventSlim Making { get; } = new(false);

    protected override string Make()
    {
        Making.Set();
        _gate?.Wait(TimeSpan.FromSeconds(10));
        return _content;
    }
}
