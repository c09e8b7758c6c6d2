using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>
/// The debug panel's registry of option containers. <see cref="Groups"/> lists every registered option
/// grouped by category (in the order categories first appear) and, inside a category, by sort priority
/// where one is given, otherwise in declaration order after those with one.
/// </summary>
public static class DebugOptionsRegistry
{
    private static readonly List<object> _containers = new();

    static DebugOptionsRegistry()
    {
        StaticReset.Register(_containers.Clear);
    }

    public static IReadOnlyList<object> Containers => _containers;

    public static void Add(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (!_containers.Contains(container))
        {
            _containers.Add(container);
        }
    }

    public static void Remove(object container) => _containers.Remove(container);

    public static List<DebugOptionGroup> Groups()
    {
        var groups = new List<DebugOptionGroup>();
        foreach (var container in _containers)
        {
            foreach (var option in DebugOption.Describe(container))
            {
                var group = groups.Find(g => g.Category == option.Category);
                if (group == null)
                {
                    group = new DebugOptionGroup(option.Category);
                    groups.Add(group);
                }

                group.Options.Add(option);
            }
        }

        foreach (var group in groups)
        {
            // A stable order: priorities first, then the rest as declared.
            var sorted = group.Options.OrderBy(o => o.SortPriority ?? int.MaxValue).ThenBy(o => o.DeclarationOrder).ToList();
            group.Options.Clear();
            group.Options.AddRange(sorted);
        }

        return groups;
    }
}
