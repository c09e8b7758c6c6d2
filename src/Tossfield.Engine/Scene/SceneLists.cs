namespace Tossfield.Engine;

/// <summary>
/// Finds objects in child and root lists by identity, without the equality of engine objects (a virtual
/// call per entry, and one under which all destroyed objects look alike). The search runs from the end,
/// where the objects that come and go (pooled copies handed out and taken back) usually sit.
/// </summary>
internal static class SceneLists
{
    public static int IndexOf<T>(List<T> list, T item)
        where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    public static bool Remove<T>(List<T> list, T item)
        where T : class
    {
        var index = IndexOf(list, item);
        if (index < 0)
        {
            return false;
        }

        list.RemoveAt(index);
        return true;
    }
}
