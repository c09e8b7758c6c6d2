namespace Tossfield.Tracker.Storage;

/// <summary>A player's total for one step name and outcome.</summary>
public sealed record StoredProgressStep(string StepName, int Status, long StepCount, long StepDuration);
