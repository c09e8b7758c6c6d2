namespace Tossfield.Tracker.Storage;

/// <summary>An install's attribution: the conversion data as received and the referral values taken from it.</summary>
internal sealed record Attribution(string ConversionData, string? RefSource, string? RefCampaign, string? RefAdGroup, string? RefCreative);
