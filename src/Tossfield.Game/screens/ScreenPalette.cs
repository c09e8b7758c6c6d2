/*
 * Fixed colours that the screen builders and their callers read directly, each given as red,
 * green, blue and, where a fourth number appears, alpha, on a 0 to 1 scale. The fields are static
 * and readonly, so editing a value here recolours whatever reads it.
 */
namespace Tossfield.Game.Content.Screens;

/// <summary>The colours of the game's own screens: deep navy plates, gold coins and warm and cool accents.</summary>
public static class ScreenPalette
{
    public static readonly Color Plate = new(0.07f, 0.09f, 0.22f, 0.78f);
    public static readonly Color PlateBorder = new(1f, 1f, 1f, 0.28f);
    public static readonly Color Ink = new(0.11f, 0.12f, 0.24f);
    public static readonly Color SoftInk = new(0.33f, 0.35f, 0.5f);
    /// <summary>
    /// Read by ScreenWidgets.ShadowedLabel for the copy under a label; at alpha 0.55 the background
    /// still shows through it.
    /// </summary>
    public static readonly Color TextShadow = new(0.04f, 0.03f, 0.12f, 0.55f);
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);
    public static readonly Color GoldDeep = new(0.93f, 0.55f, 0.06f);
    public static readonly Color LevelTop = new(0.55f, 0.42f, 1f);
    public static readonly Color LevelBottom = new(0.36f, 0.22f, 0.88f);
    public static readonly Color PowerTop = new(1f, 0.55f, 0.25f);
    public static readonly Color PowerBottom = new(0.9f, 0.28f, 0.18f);
    public static readonly Color RateTop = new(0.3f, 0.78f, 1f);
    public static readonly Color RateBottom = new(0.14f, 0.45f, 0.95f);
    /// <summary>
    /// Shares its 0.97 alpha with SheetBottom, so a blend of the two changes tint but not opacity.
    /// </summary>
    public static readonly Color SheetTop = new(1f, 1f, 1f, 0.97f);
    public static readonly Color SheetBottom = new(0.88f, 0.91f, 1f, 0.97f);
    public static readonly Color SheetBorder = new(0.62f, 0.66f, 0.92f);
    public static readonly Color Dimming = new(0.05f, 0.05f, 0.14f, 0.58f);
    public static readonly Color Shortfall = new(1f, 0.38f, 0.34f);
    public static readonly Color SkyTop = new(0.26f, 0.5f, 0.98f);
    public static readonly Color SkyBottom = new(0.5f, 0.84f, 1f);
}
