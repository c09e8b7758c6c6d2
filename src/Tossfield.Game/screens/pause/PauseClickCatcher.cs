namespace CpiTemplate;

/// <summary>The pause overlay's full-screen catcher: a click anywhere resumes play.</summary>
public sealed class PauseClickCatcher : Behaviour, IPointerClickHandler
{
    public PauseScreen? Screen { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Screen?.Resume();
}
