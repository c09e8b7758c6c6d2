namespace Tossfield.Progress;

/// <summary>Where a long run reports how far it got.</summary>
public interface IRunProgress
{
    /// <summary>One more unit of the run is done; <paramref name="doing"/> says what comes next (or what was done).</summary>
    void Advance(string doing);

    /// <summary>A line worth reading on its own (a stuck run, say), shown without breaking the display.</summary>
    void Note(string line);
}
