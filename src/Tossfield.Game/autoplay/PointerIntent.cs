namespace Tossfield.Game.Autoplay;

/// <summary>What the built-in player's finger does this frame: where it is (screen pixels, origin bottom left) and whether it is down.</summary>
public readonly record struct PointerIntent(Vector2 Position, bool Held);
