namespace KorvetGM;

/// <summary>Stores a value only when it differs from the one held, and says whether it did.</summary>
internal static class StoredValue
{
    public static bool Change<T>(ref T stored, T value)
    {
        if (EqualityComparer<T>.Default.Equals(stored, value))
        {
            return false;
        }

        stored = value;
        return true;
    }
}
