namespace Tossfield.Engine;

/// <summary>
/// What the event system knows about the pointer when it calls a handler: positions in screen pixels
/// (bottom-left origin, y up), the movement since the last event, and the objects it is over, pressing and
/// dragging. The event system reuses one instance; copy what must be kept.
/// </summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem = null)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    /// <summary>Current pointer position.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The object whose graphic is under the pointer (topmost raycast target), or null.</summary>
    public SceneObject? PointerCurrentRaycast { get; set; }

    /// <summary>The object that received the enter event and has not had its exit yet.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the current press.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that receives the current drag.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>True once the current drag has begun (moved past the threshold).</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether the drag waits for the event system's pixel threshold; a potential-drag handler may switch it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether releasing now still counts as a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Copies every value but the event system into <paramref name="target"/>: a kept copy reused instead of a new clone.</summary>
    public void CopyTo(PointerEventData target)
    {
        target.Position = Position;
        target.PressPosition = PressPosition;
        target.Delta = Delta;
        target.PointerCurrentRaycast = PointerCurrentRaycast;
        target.PointerEnter = PointerEnter;
        target.PointerPress = PointerPress;
        target.PointerDrag = PointerDrag;
        target.Dragging = Dragging;
        target.UseDragThreshold = UseDragThreshold;
        target.EligibleForClick = EligibleForClick;
    }

    /// <summary>A copy that stays as it is when the event system moves on.</summary>
    public PointerEventData Clone() => (PointerEventData)MemberwiseClone();
}
