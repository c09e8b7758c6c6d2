using CpiTemplate;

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
        var root = ScreenWidgets.Rect(canvas, "UpgradePopup", anchor: ScreenWidgets.Bottom, size: Vector2.Zero, position: new Vector2(0f, 200f));
        root.SceneObject.SetActive(false);
        var popup = root.SceneObject.AddComponent<UpgradePopup>();
        popup.ContentType = GameContentTypes.UpgradePopup;

        var sheet = ScreenWidgets.Image(root.Transform, "Sheet", anchor: ScreenWidgets.Centre, size: SheetSize, position: Vector2.Zero, sprite: Sprites.Card(56f, ScreenPalette.SheetTop, ScreenPalette.SheetBottom, ScreenPalette.SheetBorder), raycastTarget: true, pivot: ScreenWidgets.Bottom);
        // As for the HUD, the sheet only shrinks for narrow windows (about its bottom edge); the canvas handles wide ones.
        sheet.SceneObject.AddComponent<UIScaleUtility>().ClampScale = InGamePanelBuilder.MaxScale;

        var ribbon = ScreenWidgets.Image(sheet.Transform, "Ribbon", anchor: ScreenWidgets.Top, size: new Vector2(480f, 112f), position: new Vector2(0f, 0f), sprite: Sprites.Button(50f, ScreenPalette.LevelTop, ScreenPalette.LevelBottom));
        ScreenWidgets.ShadowedLabel(ribbon.Transform, "Title", anchor: ScreenWidgets.Centre, size: new Vector2(460f, 100f), position: new Vector2(0f, 4f), value: "UPGRADES", fontSize: 62f, color: Color.White);

        powerButton = UpgradeButtonBuilder.Build(sheet.Transform, "PowerButton", new Vector2(-236f, -34f), UpgradeType.Power);
        fireRateButton = UpgradeButtonBuilder.Build(sheet.Transform, "FireRateButton", new Vector2(236f, -34f), UpgradeType.FireRate);

        var hint = ScreenWidgets.Image(sheet.Transform, "Hint", anchor: ScreenWidgets.Top, size: new Vector2(700f, 96f), position: new Vector2(0f, 150f), sprite: Sprites.RoundedRect(48f), color: ScreenPalette.Plate);
        ScreenWidgets.ShadowedLabel(hint.Transform, "Label", anchor: ScreenWidgets.Centre, size: new Vector2(680f, 90f), position: new Vector2(0f, 2f), value: "TAP ANYWHERE TO PLAY", fontSize: 50f, color: Color.White);

        return popup;
    }

    public static UpgradePopup Build(Transform canvas) => Build(canvas, out _, out _);
}
