namespace Tossfield.Engine;

/// <summary>
/// Base of every collider. A trigger collider reports first contacts to the behaviours on both objects;
/// a solid one takes part in ray casts and body contacts.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
