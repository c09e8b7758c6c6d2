using System.Diagnostics.CodeAnalysis;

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

    /// <summary>Registers a container by its own type, whose public properties and operations become options.</summary>
    public static void Add<[DynamicallyAccessedMembers(DebugOption.ListedMembers)] T>(T container)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(container);
        if (container.GetType() != typeof(T))
        {
            throw new ArgumentException("A debug option container is registered as its own type, " + container.GetType().Name + ", not as " + typeof(T).Name + ".", nameof(container));
        }

        if (!Statics.Containers.Contains(container))
        {
            Statics.Containers.Add(container);
            Statics.Types.Add(new RegisteredType(typeof(T)));
        }
    }

    public static void Remove(object container)
    {
        var index = Statics.Containers.IndexOf(container);
        if (index >= 0)
        {
            Statics.Containers.RemoveAt(index);
            Statics.Types.RemoveAt(index);
        }
    }

    public static List<DebugOptionGroup> Groups()
    {
        var groups = new List<DebugOptionGroup>();
        for (var i = 0; i < Statics.Containers.Count; i++)
        {
            foreach (var option in DebugOption.Describe(Statics.Containers[i], Statics.Types[i].Type))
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

        /// <summary>The registered type of each container, in the same order.</summary>
        public readonly List<RegisteredType> Types = new();
    }

    /// <summary>A container's type, with the members the panel lists kept on it.</summary>
    private readonly struct RegisteredType
    {
        public RegisteredType([DynamicallyAccessedMembers(DebugOption.ListedMembers)] Type type) => Type = type;

        [DynamicallyAccessedMembers(DebugOption.ListedMembers)]
        public Type Type { get; }
    }
}
