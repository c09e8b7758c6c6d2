namespace CpiTemplate;

/// <summary>
/// The debug panel's registry of option containers. <see cref="Groups"/> lists every registered option
/// grouped by category (in the order categories first appear) and, inside a category, by sort priority
/// where one is given, otherwise in declaration order after those with one.
/// </summary>
public static class DebugOptionsRegistry
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public static IReadOnlyList<object> Containers => Statics.Containers;

    public static void Add(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (!Statics.Containers.Contains(container))
        {
            Statics.Containers.Add(container);
        }
    }

    public static void Remove(object container) => Statics.Containers.Remove(container);

    public static List<DebugOptionGroup> Groups()
    {
        var groups = new List<DebugOptionGroup>();
        foreach (var container in Statics.Containers)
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

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public readonly List<object> Containers = new();
    }
}
