namespace Tossfield.Generators;

/// <summary>
/// What the generator needs to know about one static partial event: plain strings, so the compiler can
/// tell an unchanged declaration from a changed one and skip regenerating.
/// </summary>
internal sealed record PerWorldEvent(
    string TypeKey,
    string HintName,
    string Namespace,
    string TypeOpenings,
    int Depth,
    string Accessibility,
    string Type,
    string Name);
