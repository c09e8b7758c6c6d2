namespace Tossfield.Engine;

/// <summary>Called at the press on the object that may be dragged, before any movement; it may switch off the drag threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
