namespace Tossfield.Engine;

/// <summary>A drawable that keeps its place in its world's list of enabled drawables of its kind.</summary>
internal interface IRegistryEntry
{
    /// <summary>Where it sits in the list, or -1 when not in it.</summary>
    int RegistrySlot { get; set; }
}
