using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// The game-over panel: a deep dimming over the level, the title bar with the coin counter (parked above
/// the screen until it drops in), the two-line message, the emoji with its halo and the leaderboard block
/// (one of them is shown), and the two layouts: the plain one (earned amount and a claim button) and the
/// gauge one (earned amount, multiplier row with a sweeping arrow, a rewarded claim button with the
/// multiplied amount, and a "NO, THANKS" button that takes the plain amount). The coin fly draws on top.
/// The panel starts hidden; which layout and block it uses comes from <see cref="GameOverOptions"/>.
/// </summary>
public static class GameOverPanelBuilder
{
    /// <summary>The multiplier row, left to right.</summary>
    public static readonly int[] MultiplierValues = { 2, 3, 5, 3, 2 };

    public static readonly Vector2 FieldSize = new(170f, 112f);
    public const float FieldSpacing = 178f;
    public const float GaugeSweepHalfWidth = 440f;

    private static readonly Color Gold = new(1f, 0.84f, 0.25f);
    private static readonly Color ShadowInk = new(0.05f, 0.02f, 0.15f, 0.7f);

    /// <summary>Builds the panel under <paramref name="canvas"/> with the leagues of <paramref name="leagues"/> (default: the shipped league table).</summary>
    public static GameOverPanel Build(Transform canvas, IReadOnlyList<LeagueData>? leagues = null)
    {
        var root = ScreenWidgets.Stretched(canvas, "GameOverPanel");
        root.SceneObject.SetActive(false);
        var dimming = root.SceneObject.AddComponent<Image>();
        dimming.Sprite = Sprites.Gradient(new Color(0.1f, 0.05f, 0.28f, 0.88f), new Color(0.02f, 0.02f, 0.1f, 0.82f));
        dimming.RaycastTarget = true;
        var panel = root.SceneObject.AddComponent<GameOverPanel>();
        panel.ContentType = GameContentTypes.GameOverPanel;
        panel.AdsAvailable = GameOverOptions.UseGaugeLayout;
        panel.IsLeaderboardActive = GameOverOptions.ShowLeaderboard;
        panel.VictoryEmoji = GameOverSprites.VictoryEmoji();
        panel.DefeatEmoji = GameOverSprites.DefeatEmoji();

        // Title bar: anchored to the top edge by its own top edge, parked above the screen for the first drop.
        var top = ScreenWidgets.Rect(root.Transform, "TopArea", ScreenWidgets.Top, new Vector2(1080f, 230f), new Vector2(0f, GameOverPanel.TopAreaParkedY), new Vector2(0.5f, 1f));
        ScreenWidgets.StretchedImage(top.Transform, "Header", GameOverSprites.Header(), Color.White);
        var counter = CurrencyElementBuilder.Build(top.Transform, ScreenWidgets.TopRight, new Vector2(-30f - CurrencyElementBuilder.Size.X * 0.5f, -125f), out var coinIcon);
        panel.TopArea = top;
        panel.CurrencyElement = RectTransform.Of(counter.SceneObject);

        var message = ScreenWidgets.Label(root.Transform, "LevelCompleteMessage", ScreenWidgets.Centre, new Vector2(1040f, 340f), new Vector2(0f, 700f), GameOverPanel.FailureMessage, 132f, Color.White);
        message.WrapText = false;
        message.LineSpacing = 0.95f;
        message.ShadowColor = ShadowInk;
        message.ShadowOffset = new Vector2(0f, -9f);
        panel.LevelCompleteMessage = message;

        var emoji = ScreenWidgets.Rect(root.Transform, "EmojiArea", ScreenWidgets.Centre, new Vector2(640f, 640f), new Vector2(0f, 50f));
        var halo = ScreenWidgets.Image(emoji.Transform, "EmojiBackground", ScreenWidgets.Centre, new Vector2(640f, 640f), Vector2.Zero, GameOverSprites.Halo(), Color.White);
        panel.EmojiBackground = halo.SceneObject;
        panel.EmojiImage = ScreenWidgets.Image(emoji.Transform, "EmojiImage", ScreenWidgets.Centre, new Vector2(400f, 400f), Vector2.Zero, panel.VictoryEmoji, Color.White);
        emoji.SceneObject.SetActive(false);
        panel.EmojiArea = emoji;

        var table = LeaderboardBuilder.Build(root.Transform, leagues ?? LeagueTable.LoadDefault());
        table.SceneObject.SetActive(false);
        panel.LeaderboardTableElement = table;

        panel.UiGroupWithNoAd = BuildPlainGroup(root.Transform);
        panel.UiGroupWithAd = BuildGaugeGroup(root.Transform, panel);

        panel.MovingCoin = MovingCoinAnimatorBuilder.Build(root.Transform, coinIcon.Transform);
        return panel;
    }

    private static NonAdGroup BuildPlainGroup(Transform root)
    {
        var group = ScreenWidgets.Stretched(root, "PlainGroup");
        group.SceneObject.SetActive(false);
        var (area, text, coin) = EarnedAmount(group.Transform, new Vector2(0f, -470f), new Vector2(560f, 170f), 100f);
        var claim = MainButton(group.Transform, "ClaimButton", new Vector2(0f, -730f), new Vector2(600f, 190f), "CLAIM", new Color(0.45f, 0.9f, 0.3f), new Color(0.15f, 0.62f, 0.18f));
        return new NonAdGroup(area, group.SceneObject, claim, text, coin);
    }

    private static AdGroup BuildGaugeGroup(Transform root, GameOverPanel panel)
    {
        var group = ScreenWidgets.Stretched(root, "GaugeGroup");
        group.SceneObject.SetActive(false);
        var (area, text, coin) = EarnedAmount(group.Transform, new Vector2(0f, -320f), new Vector2(460f, 130f), 78f);

        var multiplier = ScreenWidgets.Rect(group.Transform, "MultiplierArea", ScreenWidgets.Centre, new Vector2(920f, 220f), new Vector2(0f, -520f));
        ScreenWidgets.Image(multiplier.Transform, "Track", ScreenWidgets.Centre, new Vector2(FieldSpacing * MultiplierValues.Length + 24f, FieldSize.Y + 24f), new Vector2(0f, -30f), Sprites.RoundedRect(30f), new Color(0.03f, 0.02f, 0.12f, 0.6f));
        var fields = new MultiplierField[MultiplierValues.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            // Each field is placed by its right edge, so "the first field right of the gauge" is the field under it.
            var centreX = (i - (fields.Length - 1) * 0.5f) * FieldSpacing;
            var value = MultiplierValues[i];
            var field = ScreenWidgets.Image(multiplier.Transform, "Field" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), ScreenWidgets.Centre, FieldSize, new Vector2(centreX + FieldSize.X * 0.5f, -30f), FieldSprite(value), Color.White, pivot: new Vector2(1f, 0.5f));
            var label = ScreenWidgets.Label(field.Transform, "Label", ScreenWidgets.Centre, FieldSize, new Vector2(0f, 4f), "x" + value.ToString(System.Globalization.CultureInfo.InvariantCulture), value >= 5 ? 70f : 60f, Color.White);
            label.ShadowColor = ShadowInk;
            label.ShadowOffset = new Vector2(0f, -4f);
            fields[i] = new MultiplierField(field.RectTransform, label, value);
        }

        panel.MultiplierFields = fields;
        var start = ScreenWidgets.Rect(multiplier.Transform, "GaugeStart", ScreenWidgets.Centre, Vector2.One, new Vector2(-GaugeSweepHalfWidth, 60f));
        var end = ScreenWidgets.Rect(multiplier.Transform, "GaugeEnd", ScreenWidgets.Centre, Vector2.One, new Vector2(GaugeSweepHalfWidth, 60f));
        var gauge = ScreenWidgets.Image(multiplier.Transform, "MultiplierGauge", ScreenWidgets.Centre, new Vector2(64f, 72f), new Vector2(-GaugeSweepHalfWidth, 60f), GameOverSprites.GaugeArrow(), Color.White);

        // The way out comes first among the group's buttons: a player that tries buttons in order finds it before the inert rewarded claim.
        var reject = ScreenWidgets.Image(group.Transform, "RejectButton", ScreenWidgets.Centre, new Vector2(420f, 104f), new Vector2(0f, -925f), Sprites.RoundedRect(52f), new Color(1f, 1f, 1f, 0.16f), raycastTarget: true);
        var rejectButton = reject.SceneObject.AddComponent<Button>();
        rejectButton.TargetGraphic = reject;
        ScreenWidgets.Label(reject.Transform, "Label", ScreenWidgets.Centre, new Vector2(400f, 100f), Vector2.Zero, "NO, THANKS", 52f, new Color(1f, 1f, 1f, 0.9f));
        panel.RejectButton = rejectButton;

        var claim = MainButton(group.Transform, "RewardedClaimButton", new Vector2(0f, -735f), new Vector2(640f, 180f), string.Empty, new Color(1f, 0.62f, 0.2f), new Color(0.9f, 0.32f, 0.1f));
        claim.SceneObject.AddComponent<RewardedButtonBehaviour>();
        ScreenWidgets.Image(claim.Transform, "PlayMark", ScreenWidgets.Left, new Vector2(104f, 104f), new Vector2(86f, 4f), GameOverSprites.PlayMark(), Color.White);
        ScreenWidgets.Image(claim.Transform, "Coin", ScreenWidgets.Centre, new Vector2(96f, 96f), new Vector2(-70f, 4f), Sprites.Coin(), Color.White);
        var multiplied = ScreenWidgets.Label(claim.Transform, "MultipliedAmount", ScreenWidgets.Centre, new Vector2(280f, 120f), new Vector2(130f, 4f), "0", 84f, Color.White, TextAnchor.MiddleLeft);
        multiplied.ShadowColor = ShadowInk;
        multiplied.ShadowOffset = new Vector2(0f, -5f);
        panel.MultipliedAmountText = multiplied;

        return new AdGroup(multiplier, area, group.SceneObject, text, claim, gauge.RectTransform, start, end, coin);
    }

    private static (RectTransform Area, Text Text, RectTransform Coin) EarnedAmount(Transform parent, Vector2 position, Vector2 size, float fontSize)
    {
        var area = ScreenWidgets.Image(parent, "EarnedAmountArea", ScreenWidgets.Centre, size, position, Sprites.Card(size.Y * 0.5f, new Color(0.14f, 0.1f, 0.36f, 0.95f), new Color(0.07f, 0.05f, 0.22f, 0.95f), new Color(1f, 0.8f, 0.3f, 0.9f)), Color.White);
        var coinSize = size.Y * 0.82f;
        var coin = ScreenWidgets.Image(area.Transform, "InitialCoin", ScreenWidgets.Left, new Vector2(coinSize, coinSize), new Vector2(size.Y * 0.55f, 4f), Sprites.Coin(), Color.White);
        var text = ScreenWidgets.Label(area.Transform, "EarnedAmount", ScreenWidgets.Centre, new Vector2(size.X - coinSize - 40f, size.Y), new Vector2(coinSize * 0.5f + 10f, 2f), "+0", fontSize, Gold);
        text.ShadowColor = ShadowInk;
        text.ShadowOffset = new Vector2(0f, -5f);
        return (area.RectTransform, text, coin.RectTransform);
    }

    private static Button MainButton(Transform parent, string name, Vector2 position, Vector2 size, string label, Color top, Color bottom)
    {
        var image = ScreenWidgets.Image(parent, name, ScreenWidgets.Centre, size, position, Sprites.Button(size.Y * 0.4f, top, bottom), Color.White, raycastTarget: true);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label.Length > 0)
        {
            var text = ScreenWidgets.Label(image.Transform, "Label", ScreenWidgets.Centre, size, new Vector2(0f, 6f), label, size.Y * 0.44f, Color.White);
            text.ShadowColor = ShadowInk;
            text.ShadowOffset = new Vector2(0f, -6f);
        }

        return button;
    }

    private static Sprite FieldSprite(int value)
    {
        var (topColor, bottomColor) = value switch
        {
            >= 5 => (new Color(1f, 0.78f, 0.2f), new Color(0.93f, 0.45f, 0.05f)),
            >= 3 => (new Color(0.75f, 0.45f, 1f), new Color(0.48f, 0.22f, 0.85f)),
            _ => (new Color(0.35f, 0.75f, 1f), new Color(0.15f, 0.42f, 0.9f)),
        };
        return Sprites.Button(24f, topColor, bottomColor);
    }
}
