using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>
/// The stored text of a list stat, made from a copy of the list's elements taken when the stat was saved,
/// so the JSON is built on the preference writer rather than on the frame. Used for lists of value types
/// only, whose copy stays what it was while the live list changes.
/// </summary>
internal sealed class ListSnapshotText<T> : PreferenceText
{
    private readonly ObservableList<T> _copy = new();

    /// <summary>Takes a copy of <paramref name="list"/>'s elements; this text must be free.</summary>
    public void Fill(ObservableList<T> list)
    {
        BeginRefill();
        list.CopyElementsTo(_copy);
    }

    protected override string Make() => _copy.ToJson();
}
