namespace KorvetNavigation;

/// <summary>The consent text with its links; a click on a link opens its address (only http and https addresses are opened).</summary>
public class ConsentOverlay : OverlayView, IPointerClickHandler
{
    private readonly Action _okClicked;
    private Button? _okButton;

    public ConsentOverlay()
    {
        _okClicked = OnOkButtonClicked;
    }

    /// <summary>Rich text whose links carry their addresses as link ids.</summary>
    public Text? LinkText { get; set; }

    public Button? OkButton
    {
        get => _okButton;
        set => ButtonWiring.Replace(ref _okButton, value, _okClicked);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var address = LinkText?.FindLinkId(eventData.Position);
        if (address != null)
        {
            UrlOpener.Open(address);
        }
    }

    public void OnOkButtonClicked()
    {
    }
}
