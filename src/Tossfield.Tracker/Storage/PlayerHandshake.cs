namespace Tossfield.Tracker.Storage;

/// <summary>What an "initialize" request tells about an install.</summary>
internal sealed record PlayerHandshake(
    int GameId,
    string DeviceId,
    int Platform,
    int Environment,
    int UserAge,
    string Language,
    string DeviceModel,
    string DeviceOs,
    string ClientVersion,
    string? AdvertiserId);
