namespace KorvetNavigation;

/// <summary>
/// An on/off switch: a fill that grows when on, and two knobs (one shown when on, one when off) that slide
/// together between two positions. Every state change raises <see cref="OnClick"/> and then
/// <see cref="OnSwitchOn"/> or <see cref="OnSwitchOff"/>.
/// </summary>
public class SliderButton : Behaviour, IPointerClickHandler
{
    public const float KnobDuration = 0.5f;
    public const float FillDuration = 0.58f;

    private bool _isEnabled = true;
    private Tween _enabledKnobTween;
    private Tween _disabledKnobTween;
    private Tween _fillTween;

    /// <summary>Filled (1) when on, empty (0) when off.</summary>
    public Image? ActiveImage { get; set; }

    /// <summary>Where the knobs sit when on (only the horizontal coordinate is used).</summary>
    public Transform? EnabledPosition { get; set; }

    public Transform? DisabledPosition { get; set; }

    public SceneObject? EnabledKnob { get; set; }

    public SceneObject? DisabledKnob { get; set; }

    public bool IsEnabled => _isEnabled;

    public UiEvent OnClick { get; } = new();

    public UiEvent OnSwitchOn { get; } = new();

    public UiEvent OnSwitchOff { get; } = new();

    /// <summary>Takes the state and shows it at once.</summary>
    public void Initialize(bool isEnabled)
    {
        _isEnabled = isEnabled;
        SetState(isEnabled, true);
    }

    public void SwitchState()
    {
        _isEnabled = !_isEnabled;
        SetState(_isEnabled, false);
    }

    public void OnPointerClick(PointerEventData eventData) => SwitchState();

    public void SetState(bool isEnabled, bool instant)
    {
        EnabledKnob?.SetActive(isEnabled);
        DisabledKnob?.SetActive(!isEnabled);
        OnClick.Invoke();
        if (isEnabled)
        {
            OnSwitchOn.Invoke();
        }
        else
        {
            OnSwitchOff.Invoke();
        }

        var target = isEnabled ? EnabledPosition : DisabledPosition;
        var fill = isEnabled ? 1f : 0f;
        _enabledKnobTween.Kill();
        _disabledKnobTween.Kill();
        _fillTween.Kill();
        if (instant)
        {
            if (target != null)
            {
                MoveX(EnabledKnob, target.Position.X);
                MoveX(DisabledKnob, target.Position.X);
            }

            if (ActiveImage != null)
            {
                ActiveImage.FillAmount = fill;
            }

            return;
        }

        if (target != null)
        {
            if (EnabledKnob != null)
            {
                _enabledKnobTween = EnabledKnob.Transform.MoveXTo(target.Position.X, KnobDuration).SetUnscaled();
            }

            if (DisabledKnob != null)
            {
                _disabledKnobTween = DisabledKnob.Transform.MoveXTo(target.Position.X, KnobDuration).SetUnscaled();
            }
        }

        if (ActiveImage != null)
        {
            _fillTween = ActiveImage.FillTo(fill, FillDuration).SetUnscaled();
        }
    }

    private static void MoveX(SceneObject? knob, float x)
    {
        if (knob == null)
        {
            return;
        }

        var p = knob.Transform.Position;
        knob.Transform.Position = p with { X = x };
    }
}
