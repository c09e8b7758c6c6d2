namespace Tossfield.Tracker.Storage;

/// <summary>The outcome of a device's graphics quality tuning.</summary>
internal sealed record PerformanceReport(string DeviceModel, string DeviceOs, int QualitySetting, int InitialFps, int FinalFps);
