namespace Tossfield.Engine;

/// <summary>A custom wait a routine can yield: it resumes on the first frame where <see cref="KeepWaiting"/> is false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
