namespace Tossfield.Engine;

/// <summary>A run of triangle indices of a mesh drawn with one material of its renderer.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);
