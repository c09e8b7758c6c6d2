namespace Tossfield.Engine;

/// <summary>A vertex of UI geometry in the element's local units, with its colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Color Color);
