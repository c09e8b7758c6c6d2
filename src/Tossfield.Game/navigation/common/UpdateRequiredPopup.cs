using KorvetGM;

namespace KorvetNavigation;

/// <summary>Says this build is older than the server accepts; its button opens the store page and the popup stays.</summary>
public class UpdateRequiredPopup : PopupView
{
    private readonly Action _okClicked;
    private Button? _okButton;

    public UpdateRequiredPopup()
    {
        _okClicked = OnOkButtonClicked;
    }

    public Button? OkButton
    {
        get => _okButton;
        set => ButtonWiring.Replace(ref _okButton, value, _okClicked);
    }

    public void OnOkButtonClicked() => KorGm.OpenStorePage();
}
