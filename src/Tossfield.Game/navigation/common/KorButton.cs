namespace KorvetNavigation;

/// <summary>
/// A button that shrinks to 0.9 while pressed and clicks only when the press is released over it; a press
/// dragged off and released elsewhere does nothing and the button grows back.
/// </summary>
public class KorButton : Button
{
    public const float PressedScale = 0.9f;
    public const float ScaleDuration = 0.2f;

    private Tween _scaleTween;

    public bool isTargeted { get; private set; }

    public bool isPressed { get; private set; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }

        isPressed = true;
        _scaleTween.Kill();
        _scaleTween = Transform.ScaleTo(new Vector3(PressedScale), ScaleDuration).SetUnscaled();
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        isTargeted = true;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        isTargeted = false;
        EndInteraction();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (isPressed && isTargeted)
        {
            Press();
        }

        EndInteraction();
    }

    /// <summary>Clicks come only from a release over the button.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
    }

    private void EndInteraction()
    {
        var wasPressed = isPressed;
        isPressed = false;
        if (!wasPressed && Transform.LocalScale == Vector3.One)
        {
            return;
        }

        _scaleTween.Kill();
        _scaleTween = Transform.ScaleTo(Vector3.One, ScaleDuration).SetUnscaled();
    }
}
