namespace Tossfield.Tracker.Storage;

/// <summary>A registered install as the database holds it.</summary>
public sealed record StoredPlayer(
    long PlayerId,
    int GameId,
    string DeviceId,
    int Platform,
    string Language,
    string DeviceModel,
    string DeviceOs,
    string ClientVersion,
    string? AdvertiserId,
    int? AbTestId,
    int? AbTestGroup);
