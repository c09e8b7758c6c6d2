namespace KorvetGM;

/// <summary>An on-screen marker that lights a warning or an error picture when the tween log hook reports; nothing hides them again.</summary>
public class TweenLogHandlerViewElement : Behaviour
{
    private readonly Action<string> _enableWarning;
    private readonly Action<string> _enableError;

    public TweenLogHandlerViewElement()
    {
        _enableWarning = EnableWarningElement;
        _enableError = EnableErrorElement;
    }

    /// <summary>The surface holding the markers; disabled until a marker shows.</summary>
    public Canvas? Canvas { get; set; }

    public Image? WarningImage { get; set; }

    public Image? ErrorImage { get; set; }

    public void EnableWarningElement(string text) => Show(WarningImage);

    public void EnableErrorElement(string text) => Show(ErrorImage);

    protected override void OnEnabled()
    {
        TweenLogHandler.OnTweenLogIntercepted += _enableWarning;
        TweenLogHandler.OnExceptionIntercepted += _enableError;
    }

    protected override void OnDisabled()
    {
        TweenLogHandler.OnTweenLogIntercepted -= _enableWarning;
        TweenLogHandler.OnExceptionIntercepted -= _enableError;
    }

    private void Show(Image? marker)
    {
        if (Canvas != null)
        {
            Canvas.Enabled = true;
        }

        marker?.SceneObject.SetActive(true);
    }
}
