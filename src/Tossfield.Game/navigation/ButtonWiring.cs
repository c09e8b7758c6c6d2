namespace KorvetNavigation;

/// <summary>Moves a view's listeners from the button or switch it had to the one it is given.</summary>
internal static class ButtonWiring
{
    public static void Replace(ref Button? slot, Button? button, Action clicked)
    {
        slot?.OnClick.RemoveListener(clicked);
        slot = button;
        slot?.OnClick.AddListener(clicked);
    }

    /// <summary>The same for an on/off switch and its two listeners; a destroyed switch is left as it is.</summary>
    public static void Replace(ref SliderButton? slot, SliderButton? slider, Action switchedOn, Action switchedOff)
    {
        if (slot != null)
        {
            slot.OnSwitchOn.RemoveListener(switchedOn);
            slot.OnSwitchOff.RemoveListener(switchedOff);
        }

        slot = slider;
        if (slider != null)
        {
            slider.OnSwitchOn.AddListener(switchedOn);
            slider.OnSwitchOff.AddListener(switchedOff);
        }
    }
}
