/*
 * Holds one node's components and its own active switch, and tells the World when either changes
 * what should be running. SetActive, adding a component and re-parenting each work out whether the
 * node is active through its whole parent chain, then ask the World to activate or deactivate.
 * While the World is deferring, as it is during Template.Instantiate, they only record the new
 * state. Destroy queues the object with the World, whereas DestroyImmediate has it destroyed
 * during the call.
 */
using System.Diagnostics.CodeAnalysis;

namespace Tossfield.Engine;

/// <summary>
/// A node of the scene tree: a transform, a list of components, a layer and an active switch. An object
/// runs while it and all its parents are active.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Set by Destroy so that a second request is not queued again. The object still counts as
    /// present in comparisons and searches until IsDestroyed is set.
    /// </summary>
    private bool _pendingDestroy;

    /// <summary>Creates a root object in the active scene.</summary>
    public SceneObject(string name = "Object")
        : this(name, null)
    {
    }

    /// <summary>Creates an object under <paramref name="parent"/> (or at the root of the active scene).</summary>
    public SceneObject(string name, Transform? parent)
    {
        Name = name;
        // Transform and World must both be set before SetParent, which reads them back through
        // this object.
        Transform = new Transform(this);
        World = World.Current;
        if (parent != null)
        {
            // SetParent also takes the scene from the parent. Passing false leaves the local pose
            // at its defaults, so the new object sits at the parent's origin.
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = World.ActiveScene;
            Scene.AddRoot(this);
        }

        World.NoteCreated(this);
    }

    public Transform Transform { get; }

    public World World { get; }

    /// <summary>The scene the object belongs to; null once destroyed.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
            {
                return false;
            }

            // Walks up on every read, so the cost grows with depth; one switched-off ancestor is
            // enough to make the result false.
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        // Asks about the parent alone, because this object's own switch is about to flip. Under an
        // inactive parent the flip changes nothing that runs, so only the flag is recorded.
        var parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        _activeSelf = active;
        World.NoteHierarchyChanged();
        if (!parentActive || World.IsDeferring)
        {
            return;
        }

        if (active)
        {
            World.ActivateTree(this);
        }
        else
        {
            World.DeactivateTree(this);
        }
    }

    /// <summary>
    /// Outside deferral on an active object, activation happens before this returns, so fields the
    /// caller sets on the result come after it. Inside a Template builder they come before.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponentInstance(component);
        return component;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        }

        // An abstract type, or one without a public parameterless constructor, passes the check
        // above and makes this call throw.
        var component = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(component);
        return component;
    }

    // Behaviour carries its reflected members as a type annotation, which the ahead-of-time compiler applies
    // to every type derived from it; the build's analyzer cannot see that through GetType().
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Behaviour is annotated with the members its traits read; the annotation holds for every derived type.")]
    private static BehaviourTraits TraitsOf(Behaviour behaviour) => BehaviourTraits.For(behaviour.GetType());

    private void AddComponentInstance(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        // The owner and the list entry are in place before activation, so code run by it can
        // already reach the object and find the component.
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            // Set even when activation is put off, so the traits are known whenever the behaviour
            // is activated later.
            behaviour.Traits = TraitsOf(behaviour);
            if (!World.IsDeferring && ActiveInHierarchy)
            {
                World.ActivateBehaviour(behaviour);
            }
        }
        else if (!World.IsDeferring && ActiveInHierarchy)
        {
            component.OnAttachedActivated();
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        // Components are tried in the order they were added and the first live match wins. T may
        // be an interface, since the test is a type match.
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // The out value is null when the result is false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a reused list must be emptied by the caller.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                // Skips this level but keeps climbing, since an ancestor can be active above a
                // switched-off one. With root on, middle off and leaf on, a search from the leaf
                // passes over leaf and middle and still looks at the root.
                continue;
            }

            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // Ends the search for this whole branch, as nothing below an inactive object can be
        // active.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            // Each child's subtree is searched to the bottom before the next sibling, so a deep
            // match under the first child beats a direct match on the second.
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Destroys the object at the end of the frame (children included).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj._pendingDestroy)
        {
            return;
        }

        obj._pendingDestroy = true;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        // Goes through the owner to find the World, so a component that was never attached throws
        // here.
        component.SceneObject.World.QueueDestroy(component);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.World.DestroyNow(obj);
    }

    /// <summary>Keeps the root of this object alive when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads() => World.KeepAcrossLoads(Transform.Root.SceneObject);

    public static SceneObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    internal List<Component> ComponentList => _components;

    internal bool PendingDestroy => _pendingDestroy;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Expects this object's own Scene to be set already and copies it down the subtree.
    /// Transform.SetParent calls it only when the scene has changed.
    /// </summary>
    internal void PropagateScene()
    {
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.Scene = Scene;
            child.SceneObject.PropagateScene();
        }
    }

    /// <summary>
    /// The caller passes the state from before the move, and the state after it is worked out here.
    /// An active object moved under a switched-off parent goes from true to false and is
    /// deactivated, while its own switch stays on.
    /// </summary>
    internal void OnHierarchyActivationMaybeChanged(bool wasActive)
    {
        if (World.IsDeferring)
        {
            return;
        }

        var isActive = ActiveInHierarchy;
        if (wasActive == isActive)
        {
            return;
        }

        if (isActive)
        {
            World.ActivateTree(this);
        }
        else
        {
            World.DeactivateTree(this);
        }
    }
}
