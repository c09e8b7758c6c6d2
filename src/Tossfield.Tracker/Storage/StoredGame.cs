namespace Tossfield.Tracker.Storage;

/// <summary>A game as the store holds it: its id and its definition, the games file's JSON object for it.</summary>
public sealed record StoredGame(int GameId, string Definition, long UpdatedAt);
