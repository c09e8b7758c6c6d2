namespace KorvetNavigation;

/// <summary>The popup and overlay content types that are becoming active; either may be absent.</summary>
public readonly record struct ViewState(string? Popup, string? Overlay);
