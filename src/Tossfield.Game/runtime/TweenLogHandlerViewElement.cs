using Tossfield.Engine;

namespace KorvetGM;

/// <summary>An on-screen marker that lights a warning or an error picture when the tween log hook reports; nothing hides them again.</summary>
public class TweenLogHandlerViewElement : Behaviour
{
    private readonly Action<string> _enableWarning;
    private readonly Action<string> _enableError;
    private Canvas? _canvas;
    private Image? _warningImage;
    private Image? _errorImage;

    public TweenLogHandlerViewElement()
    {
        _enableWarning = EnableWarningElement;
        _enableError = EnableErrorElement;
    }

    /// <summary>The surface holding the markers; disabled until a marker shows.</summary>
    public Canvas? Canvas
    {
        get => _canvas;
        set => _canvas = value;
    }

    public Image? WarningImage
    {
        get => _warningImage;
        set => _warningImage = value;
    }

    public Image? ErrorImage
    {
        get => _errorImage;
        set => _errorImage = value;
    }

    public void EnableWarningElement(string text)
    {
        if (_canvas != null)
        {
            _canvas.Enabled = true;
        }

        _warningImage?.SceneObject.SetActive(true);
    }

    public void EnableErrorElement(string text)
    {
        if (_canvas != null)
        {
            _canvas.Enabled = true;
        }

        _errorImage?.SceneObject.SetActive(true);
    }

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
}
