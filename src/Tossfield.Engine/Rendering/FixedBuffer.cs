namespace Tossfield.Engine;

/// <summary>Arrays of a set length that are replaced, empty, when the length changes.</summary>
internal static class FixedBuffer
{
    /// <summary>Gives <paramref name="items"/> a new, empty array when its length is not <paramref name="length"/>; true when it did.</summary>
    public static bool Reallocate<T>(ref T[] items, int length)
    {
        if (items.Length == length)
        {
            return false;
        }

        items = new T[length];
        return true;
    }
}
