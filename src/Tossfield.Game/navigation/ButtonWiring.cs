namespace KorvetNavigation;

/// <summary>Moves a view's click listener from the button it had to the one it is given.</summary>
internal static class ButtonWiring
{
    public static void Replace(ref Button? slot, Button? button, Action clicked)
    {
        slot?.OnClick.RemoveListener(clicked);
        slot = button;
        slot?.OnClick.AddListener(clicked);
    }
}
