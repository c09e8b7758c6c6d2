namespace Tossfield.Engine;

/// <summary>
/// One graphic to draw, with the screen rectangle its masks clip it to. A hidden item (the graphic of a mask
/// that does not show itself) is not drawn but still takes pointer hits.
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiRect Clip, bool IsClipped, bool IsHidden);
