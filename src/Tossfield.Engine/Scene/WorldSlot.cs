using System.Runtime.CompilerServices;

namespace Tossfield.Engine;

/// <summary>
/// One piece of state that every world holds its own copy of. A static facade declares one slot and keeps
/// all of its mutable state in the slot's object; <see cref="Current"/> resolves to the current world's
/// object, made on first use. A new world starts with fresh objects, so nothing set while one world ran
/// reaches another, and two worlds in one process never share a field.
/// </summary>
/// <typeparam name="T">The state object; one per world.</typeparam>
public sealed class WorldSlot<T>
    where T : class
{
    private readonly Func<World, T> _create;

    public WorldSlot(Func<World, T> create)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        Index = World.AllocateSlot();
    }

    public WorldSlot(Func<T> create)
        : this(create == null ? throw new ArgumentNullException(nameof(create)) : _ => create())
    {
    }

    internal int Index { get; }

    /// <summary>The state of the current world (see <see cref="World.Current"/>).</summary>
    public T Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => In(World.Current);
    }

    /// <summary>The state of <paramref name="world"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T In(World world)
    {
        var values = world.SlotValues;
        var i = Index;
        if ((uint)i < (uint)values.Length)
        {
            var value = values[i];
            if (value != null)
            {
                return Unsafe.As<T>(value);
            }
        }

        return world.CreateSlotValue(i, _create);
    }

    /// <summary>The current world's state if a world is current on this thread and has made it, else null.</summary>
    public T? Peek()
    {
        var world = World.CurrentOrNull;
        if (world == null)
        {
            return null;
        }

        var values = world.SlotValues;
        return (uint)Index < (uint)values.Length ? values[Index] as T : null;
    }
}
