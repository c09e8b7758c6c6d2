/*
 * Finds by reflection which of the update callbacks a behaviour type overrides and keeps the
 * answer per type in a static cache. For is the way in: it returns the cached record, or has Build
 * ask Overrides about each callback by name.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tossfield.Engine;

/// <summary>
/// Which per-frame callbacks a behaviour type overrides, found once per type, so the frame loop only calls
/// behaviours that do something in that phase.
/// </summary>
internal sealed class BehaviourTraits
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> Cache = new();

    public bool HasUpdate { get; private init; }

    public bool HasLateUpdate { get; private init; }

    public bool HasFixedUpdate { get; private init; }

    /// <summary>
    /// Two threads may each build a record for a new type, but GetOrAdd hands both the one that was
    /// stored.
    /// </summary>
    public static BehaviourTraits For([DynamicallyAccessedMembers(Behaviour.ReflectedMembers)] Type type) =>
        Cache.TryGetValue(type, out var traits) ? traits : Cache.GetOrAdd(type, Build(type));

    private static BehaviourTraits Build([DynamicallyAccessedMembers(Behaviour.ReflectedMembers)] Type type) => new()
    {
        HasUpdate = Overrides(type, nameof(Behaviour.OnUpdate)),
        HasLateUpdate = Overrides(type, nameof(Behaviour.OnLateUpdate)),
        HasFixedUpdate = Overrides(type, nameof(Behaviour.OnFixedUpdate)),
    };

    private static bool Overrides([DynamicallyAccessedMembers(Behaviour.ReflectedMembers)] Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too, as DeclaringType is
        // then that class and not Behaviour.
        return method != null && method.DeclaringType != typeof(Behaviour);
    }
}
