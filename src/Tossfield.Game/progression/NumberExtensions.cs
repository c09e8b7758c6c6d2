namespace CpiTemplate;

/// <summary>Small number helpers.</summary>
public static class NumberExtensions
{
    /// <summary>Clamps into the range between the smaller and the larger edge, whichever order they come in.</summary>
    public static T Clamp<T>(this T value, T edge1, T edge2)
        where T : IComparable<T>
    {
        var low = edge1.CompareTo(edge2) <= 0 ? edge1 : edge2;
        var high = edge1.CompareTo(edge2) <= 0 ? edge2 : edge1;
        if (value.CompareTo(low) < 0)
        {
            return low;
        }

        return value.CompareTo(high) > 0 ? high : value;
    }
}
