namespace Tossfield.Engine;

/// <summary>
/// Sends the pointer of the world's input to UI elements, once per frame in the input phase: enter and exit
/// as the topmost raycast target changes, down at a press, up, click (released over the object that took
/// the press) and begin drag / drag / end drag once the pointer has moved past
/// <see cref="PixelDragThreshold"/> (unless the potential-drag handler switched the threshold off). A
/// handler is found on the hit object or the nearest parent that has one. Positions are screen pixels.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly WorldSlot<Registration> Slot = new(static () => new Registration());

    // Room for every graphic of a busy screen, so a raycast over one allocates nothing.
    private readonly List<UiDrawItem> _scratch = new(512);
    private readonly Action _process;
    private World? _world;
    private SceneObject? _clickTarget;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    public EventSystem()
    {
        _process = Process;
        Pointer = new PointerEventData(this);
    }

    /// <summary>The event system of the current world, if one is enabled.</summary>
    public static EventSystem? Current => Slot.Current.Enabled;

    /// <summary>Distance in pixels the pointer must move before a drag begins.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    /// <summary>The pointer's state as the handlers see it.</summary>
    public PointerEventData Pointer { get; }

    /// <summary>Creates an event system object when the scene has none enabled.</summary>
    public static EventSystem Ensure()
    {
        var current = Slot.Current.Enabled;
        if (current != null && current.IsActiveAndEnabled)
        {
            return current;
        }

        return new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>The topmost graphic that takes pointer hits at a screen point, or null.</summary>
    public Graphic? RaycastTopmost(Vector2 screenPoint)
    {
        var canvases = Canvas.ActiveCanvases;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            canvases[c].CollectGraphics(_scratch);
            for (var i = _scratch.Count - 1; i >= 0; i--)
            {
                var item = _scratch[i];
                var g = item.Graphic;
                if (!g.RaycastTarget || (item.IsClipped && !item.Clip.Contains(screenPoint)))
                {
                    continue;
                }

                if (g.Raycast(screenPoint))
                {
                    _scratch.Clear();
                    return g;
                }
            }
        }

        _scratch.Clear();
        return null;
    }

    /// <summary>The object on the path from <paramref name="obj"/> to the root that first has an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? obj)
        where T : class, IEventSystemHandler
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Processes one frame of pointer input; normally run by the frame's input phase.</summary>
    public void Process()
    {
        var input = (_world ?? SceneObject.World).Input;
        var position = input.PointerPosition;
        var data = Pointer;
        data.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        data.Position = position;
        _lastPosition = position;
        _hasLastPosition = true;

        var hit = RaycastTopmost(position)?.SceneObject;
        data.PointerCurrentRaycast = hit;
        UpdateHover(data, hit);

        if (input.PointerPressedThisFrame)
        {
            Press(data, hit);
        }
        else if (input.PointerHeld)
        {
            Move(data);
        }

        if (input.PointerReleasedThisFrame)
        {
            Release(data, hit);
        }
    }

    protected internal override void OnEnabled()
    {
        _world = SceneObject.World;
        Slot.In(_world).Enabled = this;
        _world.AddSystem(FramePhase.Input, _process);
        _hasLastPosition = false;
    }

    protected internal override void OnDisabled()
    {
        if (_world != null)
        {
            _world.RemoveSystem(FramePhase.Input, _process);
            var registration = Slot.In(_world);
            if (registration.Enabled == this)
            {
                registration.Enabled = null;
            }
        }

        _world = null;
    }

    private void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        var target = FindHandler<IPointerEnterHandler>(hit) ?? FindHandler<IPointerExitHandler>(hit);
        var previous = data.PointerEnter;
        if (target == previous)
        {
            return;
        }

        data.PointerEnter = target;
        if (previous)
        {
            Execute<IPointerExitHandler>(previous!, data);
        }

        if (target != null)
        {
            Execute<IPointerEnterHandler>(target, data);
        }
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.EligibleForClick = true;

        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        var down = FindHandler<IPointerDownHandler>(hit);
        data.PointerPress = down ?? _clickTarget;
        data.PointerDrag = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        if (data.PointerDrag != null)
        {
            Execute<IInitializePotentialDragHandler>(data.PointerDrag, data);
        }

        if (down != null)
        {
            Execute<IPointerDownHandler>(down, data);
        }
    }

    private void Move(PointerEventData data)
    {
        var drag = data.PointerDrag;
        if (!drag || data.Delta == Vector2.Zero)
        {
            return;
        }

        if (!data.Dragging)
        {
            var moved = (data.Position - data.PressPosition).Length();
            if (data.UseDragThreshold && moved < PixelDragThreshold)
            {
                return;
            }

            data.Dragging = true;
            Execute<IBeginDragHandler>(drag!, data);
        }

        if (drag)
        {
            Execute<IDragHandler>(drag!, data);
        }
    }

    private void Release(PointerEventData data, SceneObject? hit)
    {
        var press = data.PointerPress;
        if (press)
        {
            Execute<IPointerUpHandler>(press!, data);
        }

        var click = FindHandler<IPointerClickHandler>(hit);
        if (data.EligibleForClick && _clickTarget && click == _clickTarget)
        {
            Execute<IPointerClickHandler>(click!, data);
        }

        if (data.Dragging && data.PointerDrag)
        {
            Execute<IEndDragHandler>(data.PointerDrag!, data);
        }

        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        _clickTarget = null;
    }

    private static bool HasHandler<T>(SceneObject obj)
        where T : class, IEventSystemHandler
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsLive(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed;

    /// <summary>Calls the handler of type <typeparamref name="T"/> of every live component on the object.</summary>
    public static void Execute<T>(SceneObject obj, PointerEventData data)
        where T : class, IEventSystemHandler
    {
        if (!obj)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !IsLive(components[i]))
            {
                continue;
            }

            try
            {
                switch (handler)
                {
                    case IPointerDownHandler h when typeof(T) == typeof(IPointerDownHandler): h.OnPointerDown(data); break;
                    case IPointerUpHandler h when typeof(T) == typeof(IPointerUpHandler): h.OnPointerUp(data); break;
                    case IPointerClickHandler h when typeof(T) == typeof(IPointerClickHandler): h.OnPointerClick(data); break;
                    case IPointerEnterHandler h when typeof(T) == typeof(IPointerEnterHandler): h.OnPointerEnter(data); break;
                    case IPointerExitHandler h when typeof(T) == typeof(IPointerExitHandler): h.OnPointerExit(data); break;
                    case IInitializePotentialDragHandler h when typeof(T) == typeof(IInitializePotentialDragHandler): h.OnInitializePotentialDrag(data); break;
                    case IBeginDragHandler h when typeof(T) == typeof(IBeginDragHandler): h.OnBeginDrag(data); break;
                    case IDragHandler h when typeof(T) == typeof(IDragHandler): h.OnDrag(data); break;
                    case IEndDragHandler h when typeof(T) == typeof(IEndDragHandler): h.OnEndDrag(data); break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }

            if (!obj)
            {
                return;
            }
        }
    }

    private sealed class Registration
    {
        public EventSystem? Enabled;
    }
}
