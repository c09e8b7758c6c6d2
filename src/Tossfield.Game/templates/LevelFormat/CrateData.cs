namespace Tossfield.Game.Content;

/// <summary>A breakable crate that pays <see cref="Coins"/> coins.</summary>
public sealed record CrateData(float X, float Z, int Coins);
