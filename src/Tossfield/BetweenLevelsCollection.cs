namespace Tossfield;

/// <summary>
/// In the window, each level start compacts the managed heap and gives back what it no longer holds. A
/// level's objects live long enough to be promoted before the level ends, so without this the old
/// generation fills with finished levels and is collected only rarely; the level start is already a long
/// frame (the new level is being built), so the pause goes where the player sees none.
/// </summary>
internal static class BetweenLevelsCollection
{
    public static void Collect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
