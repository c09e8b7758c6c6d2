/*
 * Ties a part to the scene object that owns it and forwards transform access and component
 * searches to that owner. SceneObject calls Attach after the constructor has run, and until then
 * the owner property throws, so a derived constructor cannot use these members.
 */
namespace Tossfield.Engine;

/// <summary>A part attached to a scene object. Created only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        // The name is copied once here; renaming the object later does not rename the component.
        Name = owner.Name;
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // Each call allocates a list and an array; the overload that takes a list appends to the
        // caller's instead.
        var list = new List<T>();
        SceneObject.GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal virtual void OnAttachedActivated()
    {
    }

    internal virtual void OnAttachedDeactivated()
    {
    }

    internal virtual void OnAttachedDestroyed()
    {
    }
}
