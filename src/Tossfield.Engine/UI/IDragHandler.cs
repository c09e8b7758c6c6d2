namespace Tossfield.Engine;

/// <summary>Called on every pointer movement of a drag that has begun.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
