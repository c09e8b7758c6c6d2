namespace Tossfield.Engine;

/// <summary>How the contact sweep keeps a collider: not at all, sorted along z, or apart as a long one tried against every trigger.</summary>
internal enum SweepEntry : byte
{
    None,
    Narrow,
    Wide,
}
