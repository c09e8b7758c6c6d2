namespace Tossfield.Engine;

/// <summary>
/// A clickable control. It tints its target graphic (by default the graphic on its own object) for the
/// normal, hovered, pressed and disabled states, and calls <see cref="OnClick"/> when a press and release
/// happen over it while it is interactable.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;
    private Graphic? _targetGraphic;

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                _pressed = false;
            }

            ApplyLook();
        }
    }

    /// <summary>The graphic that shows the button's state.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            ApplyLook();
        }
    }

    public Color NormalTint { get; set; } = Color.White;

    public Color HoverTint { get; set; } = new(1.06f, 1.06f, 1.06f);

    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.85f);

    public Color DisabledTint { get; set; } = new(0.8f, 0.8f, 0.8f, 0.75f);

    /// <summary>Saturation of the target graphic while not interactable.</summary>
    public float DisabledSaturation { get; set; } = 0.1f;

    public bool IsPressed => _pressed;

    public bool IsHovered => _hovered;

    /// <summary>True when the button is active, enabled and interactable.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    /// <summary>Performs a click: the listeners run if the button is active and interactable.</summary>
    public void Press()
    {
        if (!IsInteractable())
        {
            return;
        }

        OnClick.Invoke();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        _pressed = true;
        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyLook();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyLook();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyLook();
    }

    protected internal override void OnEnabled() => ApplyLook();

    protected internal override void OnDisabled()
    {
        _pressed = false;
        _hovered = false;
        ApplyLook();
    }

    /// <summary>Writes the tint of the current state into the target graphic.</summary>
    protected void ApplyLook()
    {
        var target = TargetGraphic;
        if (target == null)
        {
            return;
        }

        if (!_interactable)
        {
            target.Tint = DisabledTint;
            target.Saturation = DisabledSaturation;
            return;
        }

        target.Saturation = 1f;
        target.Tint = _pressed ? PressedTint : _hovered ? HoverTint : NormalTint;
    }
}
