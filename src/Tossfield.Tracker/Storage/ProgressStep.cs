namespace Tossfield.Tracker.Storage;

/// <summary>One aggregated progress step of a batch.</summary>
internal sealed record ProgressStep(string StepName, int StepCount, int StepDuration, int Status);
