namespace Tossfield.Engine;

/// <summary>Marker of the components the event system sends pointer events to.</summary>
public interface IEventSystemHandler
{
}
