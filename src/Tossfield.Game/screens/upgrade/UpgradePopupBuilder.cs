using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// The upgrade popup: a light sheet near the bottom of the screen with a ribbon title and the Power and
/// Fire rate buttons, under a "tap anywhere" hint. The sheet takes presses itself, so only a press on the
/// play area around it closes the popup. It starts hidden; the popup manager shows it.
/// </summary>
public static class UpgradePopupBuilder
{
    public static readonly Vector2 SheetSize = new(980f, 640f);

    public static UpgradePopup Build(Transform canvas, out UpgradeButtonBehaviour powerButton, out UpgradeButtonBehaviour fireRateButton)
    {
        var root = ScreenWidgets.Rect(canvas, "UpgradePopup", ScreenWidgets.Bottom, Vector2.Zero, new Vector2(0f, 200f));
        root.SceneObject.SetActive(false);
        var popup = root.SceneObject.AddComponent<UpgradePopup>();
        popup.ContentType = GameContentTypes.UpgradePopup;

        var sheet = ScreenWidgets.Image(root.Transform, "Sheet", ScreenWidgets.Centre, SheetSize, Vector2.Zero, Sprites.Card(56f, ScreenPalette.SheetTop, ScreenPalette.SheetBottom, ScreenPalette.SheetBorder), Color.White, raycastTarget: true, pivot: ScreenWidgets.Bottom);
        // As for the HUD, the sheet only shrinks for narrow windows (about its bottom edge); the canvas handles wide ones.
        sheet.SceneObject.AddComponent<UIScaleUtility>().ClampScale = InGamePanelBuilder.MaxScale;

        var ribbon = ScreenWidgets.Image(sheet.Transform, "Ribbon", ScreenWidgets.Top, new Vector2(480f, 112f), new Vector2(0f, 0f), Sprites.Button(50f, ScreenPalette.LevelTop, ScreenPalette.LevelBottom), Color.White);
        ScreenWidgets.ShadowedLabel(ribbon.Transform, "Title", ScreenWidgets.Centre, new Vector2(460f, 100f), new Vector2(0f, 4f), "UPGRADES", 62f, Color.White);

        powerButton = UpgradeButtonBuilder.Build(sheet.Transform, "PowerButton", new Vector2(-236f, -34f), UpgradeType.Power);
        fireRateButton = UpgradeButtonBuilder.Build(sheet.Transform, "FireRateButton", new Vector2(236f, -34f), UpgradeType.FireRate);

        var hint = ScreenWidgets.Image(sheet.Transform, "Hint", ScreenWidgets.Top, new Vector2(700f, 96f), new Vector2(0f, 150f), Sprites.RoundedRect(48f), ScreenPalette.Plate);
        ScreenWidgets.ShadowedLabel(hint.Transform, "Label", ScreenWidgets.Centre, new Vector2(680f, 90f), new Vector2(0f, 2f), "TAP ANYWHERE TO PLAY", 50f, Color.White);

        return popup;
    }

    public static UpgradePopup Build(Transform canvas) => Build(canvas, out _, out _);
}
