namespace Tossfield.Engine;

/// <summary>The type a preference value was stored with.</summary>
internal enum PreferenceKind : byte
{
    String,
    Int,
    Float,
}
