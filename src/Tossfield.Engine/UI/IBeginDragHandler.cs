namespace Tossfield.Engine;

/// <summary>Called once when a drag has moved past the threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
