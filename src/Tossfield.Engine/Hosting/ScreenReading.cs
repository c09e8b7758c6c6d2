namespace Tossfield.Engine;

/// <summary>Reads what a world's screens show, the same way for every host.</summary>
public static class ScreenReading
{
    /// <summary>Every active, non-empty text of the loaded scenes, in scene order.</summary>
    public static List<string> VisibleTexts(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var texts = new List<Text>();
        world.FindAll(texts);
        var shown = new List<string>();
        foreach (var text in texts)
        {
            if (text.IsActiveAndEnabled && text.Value.Length > 0)
            {
                shown.Add(text.Value);
            }
        }

        return shown;
    }
}
