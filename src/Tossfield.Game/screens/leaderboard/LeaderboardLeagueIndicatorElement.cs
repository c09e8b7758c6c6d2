namespace CpiTemplate;

/// <summary>The cup of one league in the row above the table: grey and locked, lit as the current league, or plain gold once passed.</summary>
public sealed class LeaderboardLeagueIndicatorElement : Behaviour
{
    public Image? Background { get; set; }

    public Image? OuterFrame { get; set; }

    public Image? DisabledCupImage { get; set; }

    public Image? EnabledCupImage { get; set; }

    public LeagueIndicatorState State { get; private set; }

    public void SetState(LeagueIndicatorState state)
    {
        State = state;
        Show(Background, state == LeagueIndicatorState.Current);
        Show(OuterFrame, state == LeagueIndicatorState.Current);
        Show(EnabledCupImage, state != LeagueIndicatorState.Locked);
        Show(DisabledCupImage, state == LeagueIndicatorState.Locked);
    }

    private static void Show(Image? image, bool shown)
    {
        if (image != null)
        {
            image.SceneObject.SetActive(shown);
        }
    }
}
