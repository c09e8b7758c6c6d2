using KorvetGM;

namespace Game.Scripts;

/// <summary>
/// Turns the pointer on the play area into static events: press and release, a drag that only counts once
/// the finger has moved past a small threshold, and drag directions in several conventions. It listens on a
/// full-screen invisible image, so a touch another widget takes first never reaches it. While switched off
/// the touch is still tracked, so a finger already down is picked up when input comes back.
/// </summary>
public sealed partial class InputController : SingletonBehaviour<InputController>,
    IBeginDragHandler, IEndDragHandler, IDragHandler, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private bool _active = true;
    private Vector2 _halfScreen;
    private bool _joystickEnabled;
    private bool _idle;
    private PointerEventData? _cachedEvent;
    private PointerEventData? _lastBeginEvent;
    private Camera? _mainCamera;
    private PointerEventData? _waitingEvent;

    // Kept copies of begin-drag events, reused so a drag allocates nothing: at most two are held at once
    // (the last begin and a cached one), so one of three is always free.
    private readonly PointerEventData[] _eventCopies = { new(), new(), new() };

    // A touch already down when input comes back on: continued at once, not waited for.
    private readonly PointerEventData _heldOnToggle = new();

    // Waiting for the drag to pass the threshold: checked once a frame after the routines pass, from the frame after the drag began.
    private bool _waiting;
    private int _waitStartFrame;
    private World? _world;
    private Action? _checkWaiting;

    public static partial event Action<bool>? Pressed;

    public static partial event Action<Vector3>? DragBegin;

    public static partial event Action<Vector2>? PointerDown;

    public static partial event Action<Vector2, Vector2>? Dragging;

    public static partial event Action<Vector3>? ScaledDragging;

    public static partial event Action<Vector3, Vector3>? DragInProgress;

    public static partial event Action<PointerEventData>? DragEnd;

    public static partial event Action? PointerUp;

    /// <summary>True between a pointer down and the next pointer up (or <see cref="Reset"/>).</summary>
    public static bool IsPressed => Statics.IsPressed;

    /// <summary>The drag threshold in inches; in pixels it is the screen's dots per inch times this.</summary>
    public static float InitialInputTreshold => 0.005f;

    public InputType InputType { get; set; } = InputType.LocalJoystick;

    /// <summary>The full-screen image that catches the pointer; switched with the input.</summary>
    public SceneObject? RaycastCatcher { get; set; }

    /// <summary>Applied to the engine's multi-touch switch at start-up.</summary>
    public bool MultiTouchEnabled { get; set; }

    public bool Idle => _idle;

    public bool Active => _active;

    public Camera? MainCamera => _mainCamera != null && !_mainCamera.IsDestroyed ? _mainCamera : _mainCamera = Camera.Main;

    protected override void OnAwake()
    {
        Tossfield.Engine.Input.MultiTouchEnabled = MultiTouchEnabled;
    }

    protected override void OnStarted()
    {
        _joystickEnabled = false;
        _idle = false;
        _halfScreen = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }

    /// <summary>Drags are measured against this controller's own threshold in inches, not the event system's pixels.</summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData e)
    {
        var copy = FreeEventCopy();
        e.CopyTo(copy);
        _waitingEvent = copy;
        _waiting = true;
        _waitStartFrame = Time.FrameCount;
    }

    public void OnEndDrag(PointerEventData e)
    {
        _joystickEnabled = false;
        _idle = true;
        if (_active)
        {
            Statics.DragEnd?.Invoke(e);
        }
        else
        {
            _cachedEvent = null;
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_joystickEnabled && Vector2.Distance(e.Position, e.PressPosition) > Screen.Dpi * InitialInputTreshold)
        {
            _joystickEnabled = true;
        }

        if (InputType == InputType.ScaledScreenSpace)
        {
            var scaled = CalculateInputDirection(e);
            Statics.ScaledDragging?.Invoke(new Vector3(scaled.X, scaled.Y, 0f));
            return;
        }

        if (InputType == InputType.LocalJoystick && !_joystickEnabled)
        {
            return;
        }

        var dir = CalculateInputDirection(e);
        var camera = MainCamera;
        var heading = camera != null ? camera.Transform.EulerAngles.Y : 0f;
        var world = Vector3.Transform(new Vector3(dir.X, 0f, dir.Y), Rotations.Euler(0f, heading, 0f));
        if (!_active)
        {
            return;
        }

        if (_cachedEvent != null)
        {
            Statics.DragBegin?.Invoke(new Vector3(e.PressPosition.X, e.PressPosition.Y, 0f));
            _cachedEvent = null;
        }

        Statics.Dragging?.Invoke(e.Position, e.Delta);
        Statics.DragInProgress?.Invoke(world, new Vector3(dir.X, dir.Y, 0f));
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_active)
        {
            Statics.PointerDown?.Invoke(e.PressPosition);
        }

        Statics.IsPressed = true;
        Statics.Pressed?.Invoke(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_active)
        {
            Statics.PointerUp?.Invoke();
        }

        StopWaiting();
        Statics.IsPressed = false;
        Statics.Pressed?.Invoke(false);
        _cachedEvent = null;
    }

    /// <summary>Switches gameplay input on or off. Switching on under a held finger continues its drag at once.</summary>
    public void Toggle(bool on)
    {
        _joystickEnabled = false;
        _active = on;
        RaycastCatcher?.SetActive(on);
        if (on && Statics.IsPressed)
        {
            if (_lastBeginEvent != null)
            {
                OnDrag(_lastBeginEvent);
            }

            _cachedEvent = _heldOnToggle;
        }

        StopWaiting();
    }

    /// <summary>Releases the press and switches input off.</summary>
    public void Reset()
    {
        Statics.IsPressed = false;
        Statics.Pressed?.Invoke(false);
        Toggle(false);
    }

    public Vector2 CalculateInputDirection(PointerEventData e) => InputType switch
    {
        InputType.LocalJoystick => e.Position - e.PressPosition,
        InputType.ScreenSpace => e.Position - _halfScreen,
        InputType.ScaledScreenSpace => new Vector2(e.Position.X / Screen.Width, e.Position.Y / Screen.Height),
        _ => e.Position,
    };

    /// <summary>True from a drag's beginning until it has passed the threshold (or the press ended).</summary>
    public bool WaitingForThreshold => _waiting;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _world = World.Current;
        _checkWaiting ??= CheckWaiting;
        _world.AddSystem(FramePhase.Tweens, _checkWaiting);
    }

    protected override void OnDisabled()
    {
        _world?.RemoveSystem(FramePhase.Tweens, _checkWaiting!);
        _world = null;
        base.OnDisabled();
    }

    private PointerEventData FreeEventCopy()
    {
        foreach (var copy in _eventCopies)
        {
            if (!ReferenceEquals(copy, _lastBeginEvent) && !ReferenceEquals(copy, _cachedEvent))
            {
                return copy;
            }
        }

        return _eventCopies[0];
    }

    private void CheckWaiting()
    {
        if (_waiting && _joystickEnabled && Time.FrameCount > _waitStartFrame)
        {
            _waiting = false;
            OnWaitFinished();
        }
    }

    private void OnWaitFinished()
    {
        var e = _waitingEvent;
        if (e == null)
        {
            return;
        }

        _idle = false;
        if (_active)
        {
            Statics.DragBegin?.Invoke(new Vector3(e.PressPosition.X, e.PressPosition.Y, 0f));
            _lastBeginEvent = e;
        }
        else
        {
            _cachedEvent = e;
        }
    }

    private void StopWaiting() => _waiting = false;

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public bool IsPressed;
        public Action<bool>? Pressed;
        public Action<Vector3>? DragBegin;
        public Action<Vector2>? PointerDown;
        public Action<Vector2, Vector2>? Dragging;
        public Action<Vector3>? ScaledDragging;
        public Action<Vector3, Vector3>? DragInProgress;
        public Action<PointerEventData>? DragEnd;
        public Action? PointerUp;
    }
}
