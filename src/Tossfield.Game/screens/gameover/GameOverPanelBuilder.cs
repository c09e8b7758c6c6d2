/*
 * Creates the widget tree of the end-of-level screen and hands its parts to a GameOverPanel, which
 * does the animating and the paying out. Build makes the shared blocks, then both button layouts
 * through BuildPlainGroup and BuildGaugeGroup, which share the EarnedAmount and MainButton
 * helpers. Both layouts, the emoji and the leaderboard are left inactive; the panel's first Open
 * switches on the ones its settings ask for and attaches the click handlers. Creation order
 * matters, because later siblings draw over earlier ones.
 */
using CpiTemplate;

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

    /// <summary>
    /// Width and height of one multiplier field; with FieldSpacing at 178 the 170 wide fields stand
    /// 8 units apart.
    /// </summary>
    public static readonly Vector2 FieldSize = new(170f, 112f);
    public const float FieldSpacing = 178f;
    /// <summary>
    /// Kept just inside the row's outer edges: the last field is centred on 356 and ends at 441, so
    /// a gauge at 440 still has that field's right edge to its right. Check this value again
    /// whenever the field count, size or spacing changes.
    /// </summary>
    public const float GaugeSweepHalfWidth = 440f;

    private static readonly Color Gold = new(1f, 0.84f, 0.25f);
    private static readonly Color ShadowInk = new(0.05f, 0.02f, 0.15f, 0.7f);

    /// <summary>Builds the panel under <paramref name="canvas"/> with the leagues of <paramref name="leagues"/> (default: the shipped league table).</summary>
    public static GameOverPanel Build(Transform canvas, IReadOnlyList<LeagueData>? leagues = null)
    {
        var root = ScreenWidgets.Stretched(canvas, "GameOverPanel");
        // Switched off before anything is added, so the half-built screen does not show over the
        // level.
        root.SceneObject.SetActive(false);
        var dimming = root.SceneObject.AddComponent<Image>();
        dimming.Sprite = Sprites.Gradient(new Color(0.1f, 0.05f, 0.28f, 0.88f), new Color(0.02f, 0.02f, 0.1f, 0.82f));
        // The dimming covers the whole canvas and takes pointer hits itself, so clicks beside the
        // buttons do not reach what lies beneath.
        dimming.RaycastTarget = true;
        var panel = root.SceneObject.AddComponent<GameOverPanel>();
        panel.ContentType = GameContentTypes.GameOverPanel;
        // Both settings are copied here by value, so GameOverOptions.Apply has to run before
        // Build; a later change does not reach this panel.
        panel.AdsAvailable = GameOverOptions.UseGaugeLayout;
        panel.IsLeaderboardActive = GameOverOptions.ShowLeaderboard;
        panel.VictoryEmoji = GameOverSprites.VictoryEmoji();
        panel.DefeatEmoji = GameOverSprites.DefeatEmoji();

        // Title bar: anchored to the top edge by its own top edge, parked above the screen for the first drop.
        var top = ScreenWidgets.Rect(root.Transform, "TopArea", anchor: ScreenWidgets.Top, size: new Vector2(1080f, 230f), position: new Vector2(0f, GameOverPanel.TopAreaParkedY), pivot: new Vector2(0.5f, 1f));
        ScreenWidgets.StretchedImage(top.Transform, "Header", sprite: GameOverSprites.Header());
        // The counter hangs from the bar's right edge: half its own width plus 30 to the left
        // leaves a margin of 30 at any counter size. Its coin icon is kept for the coin flight set
        // up at the end.
        var counter = CurrencyElementBuilder.Build(top.Transform, ScreenWidgets.TopRight, new Vector2(-30f - CurrencyElementBuilder.Size.X * 0.5f, -125f), out var coinIcon);
        panel.TopArea = top;
        panel.CurrencyElement = RectTransform.Of(counter.SceneObject);

        var message = ScreenWidgets.Label(root.Transform, "LevelCompleteMessage", anchor: ScreenWidgets.Centre, size: new Vector2(1040f, 340f), position: new Vector2(0f, 700f), value: GameOverPanel.FailureMessage, fontSize: 132f, color: Color.White);
        // The message brings its own line breaks ("TRY\nAGAIN"), so wrapping is off. The text
        // given above is only a start value; each opening writes the real one.
        message.WrapText = false;
        message.LineSpacing = 0.95f;
        message.ShadowColor = ShadowInk;
        message.ShadowOffset = new Vector2(0f, -9f);
        panel.LevelCompleteMessage = message;

        // Two lines where a reason is longer than the panel is wide: one line of it would run off a narrow window.
        var reason = ScreenWidgets.Label(root.Transform, "LossReason", anchor: ScreenWidgets.Centre, size: new Vector2(900f, 116f), position: new Vector2(0f, 512f), value: string.Empty, fontSize: 44f, color: new Color(1f, 0.86f, 0.4f));
        reason.WrapText = true;
        reason.LineSpacing = 0.95f;
        reason.ShadowColor = ShadowInk;
        reason.ShadowOffset = new Vector2(0f, -5f);
        // Filled at each opening, with the reason on a loss and an empty string on a win. It is
        // not among the elements that pop in, so it shows as soon as the panel opens.
        panel.LossReasonText = reason;

        // The y of 50 holds for the plain layout only; the first opening moves the area to 150 in
        // the gauge layout to leave room for the multiplier row.
        var emoji = ScreenWidgets.Rect(root.Transform, "EmojiArea", anchor: ScreenWidgets.Centre, size: new Vector2(640f, 640f), position: new Vector2(0f, 50f));
        // Made before the emoji image so that it turns behind it; the panel shows it only after a
        // win.
        var halo = ScreenWidgets.Image(emoji.Transform, "EmojiBackground", anchor: ScreenWidgets.Centre, size: new Vector2(640f, 640f), position: Vector2.Zero, sprite: GameOverSprites.Halo());
        panel.EmojiBackground = halo.SceneObject;
        panel.EmojiImage = ScreenWidgets.Image(emoji.Transform, "EmojiImage", anchor: ScreenWidgets.Centre, size: new Vector2(400f, 400f), position: Vector2.Zero, sprite: panel.VictoryEmoji);
        emoji.SceneObject.SetActive(false);
        panel.EmojiArea = emoji;

        // The default league table is loaded only when the caller passes no leagues.
        var table = LeaderboardBuilder.Build(root.Transform, leagues ?? LeagueTable.Reader.LoadDefault());
        table.SceneObject.SetActive(false);
        panel.LeaderboardTableElement = table;

        // Both groups are built whatever the setting. The panel activates the reject button at
        // each opening even in the plain layout, and only its inactive parent group keeps it
        // hidden there.
        panel.UiGroupWithNoAd = BuildPlainGroup(root.Transform);
        panel.UiGroupWithAd = BuildGaugeGroup(root.Transform, panel);

        // Built last so the flying coins draw over everything else. The counter's icon is passed
        // here; the starting coin comes from the active layout's group at the first opening.
        panel.MovingCoin = MovingCoinAnimatorBuilder.Build(root.Transform, coinIcon.Transform);
        return panel;
    }

    /// <summary>
    /// Earned amount above one claim button, which is this layout's way out of the panel.
    /// </summary>
    private static NonAdGroup BuildPlainGroup(Transform root)
    {
        var group = ScreenWidgets.Stretched(root, "PlainGroup");
        group.SceneObject.SetActive(false);
        var (area, text, coin) = EarnedAmount(group.Transform, new Vector2(0f, -470f), new Vector2(560f, 170f), 100f);
        var claim = MainButton(group.Transform, "ClaimButton", new Vector2(0f, -730f), new Vector2(600f, 190f), "CLAIM", new Color(0.45f, 0.9f, 0.3f), new Color(0.15f, 0.62f, 0.18f));
        return new NonAdGroup(area, group.SceneObject, claim, text, coin);
    }

    /// <summary>
    /// Besides returning the group, this writes MultiplierFields, RejectButton and
    /// MultipliedAmountText straight into the panel, since AdGroup has no place for them.
    /// </summary>
    private static AdGroup BuildGaugeGroup(Transform root, GameOverPanel panel)
    {
        var group = ScreenWidgets.Stretched(root, "GaugeGroup");
        group.SceneObject.SetActive(false);
        var (area, text, coin) = EarnedAmount(group.Transform, new Vector2(0f, -320f), new Vector2(460f, 130f), 78f);

        var multiplier = ScreenWidgets.Rect(group.Transform, "MultiplierArea", anchor: ScreenWidgets.Centre, size: new Vector2(920f, 220f), position: new Vector2(0f, -520f));
        // The track is the row plus a rim of 12 on each side: 178 * 5 + 24 = 914 wide and 112 + 24
        // = 136 high.
        ScreenWidgets.Image(multiplier.Transform, "Track", anchor: ScreenWidgets.Centre, size: new Vector2(FieldSpacing * MultiplierValues.Length + 24f, FieldSize.Y + 24f), position: new Vector2(0f, -30f), sprite: Sprites.RoundedRect(30f), color: new Color(0.03f, 0.02f, 0.12f, 0.6f));
        var fields = new MultiplierField[MultiplierValues.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            // Each field is placed by its right edge, so "the first field right of the gauge" is the field under it.
            var centreX = (i - (fields.Length - 1) * 0.5f) * FieldSpacing;
            // With five fields the centres are -356, -178, 0, 178 and 356, and the right edges lie
            // 85 further right. A gauge at -100 is left of the second edge (-93), so it picks the
            // second field, x3. In a gap the field to the right counts.
            var value = MultiplierValues[i];
            var field = ScreenWidgets.Image(multiplier.Transform, "Field" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), anchor: ScreenWidgets.Centre, size: FieldSize, position: new Vector2(centreX + FieldSize.X * 0.5f, -30f), sprite: FieldSprite(value), pivot: new Vector2(1f, 0.5f));
            var label = ScreenWidgets.Label(field.Transform, "Label", anchor: ScreenWidgets.Centre, size: FieldSize, position: new Vector2(0f, 4f), value: "x" + value.ToString(System.Globalization.CultureInfo.InvariantCulture), fontSize: value >= 5 ? 70f : 60f, color: Color.White);
            label.ShadowColor = ShadowInk;
            label.ShadowOffset = new Vector2(0f, -4f);
            // The value stored here is what multiplies the payout, while the label only shows it.
            // The array must stay in left-to-right order, because PickMultiplier returns the first
            // match.
            fields[i] = new MultiplierField(field.RectTransform, label, value);
        }

        panel.MultiplierFields = fields;
        // The markers are invisible positions. They share parent and anchor with the gauge because
        // the panel copies their anchored positions straight onto it.
        var start = ScreenWidgets.Rect(multiplier.Transform, "GaugeStart", anchor: ScreenWidgets.Centre, size: Vector2.One, position: new Vector2(-GaugeSweepHalfWidth, 60f));
        var end = ScreenWidgets.Rect(multiplier.Transform, "GaugeEnd", anchor: ScreenWidgets.Centre, size: Vector2.One, position: new Vector2(GaugeSweepHalfWidth, 60f));
        var gauge = ScreenWidgets.Image(multiplier.Transform, "MultiplierGauge", anchor: ScreenWidgets.Centre, size: new Vector2(64f, 72f), position: new Vector2(-GaugeSweepHalfWidth, 60f), sprite: GameOverSprites.GaugeArrow());

        // The way out comes first among the group's buttons: a player that tries buttons in order finds it before the inert rewarded claim.
        var reject = ScreenWidgets.Image(group.Transform, "RejectButton", anchor: ScreenWidgets.Centre, size: new Vector2(420f, 104f), position: new Vector2(0f, -925f), sprite: Sprites.RoundedRect(52f), color: new Color(1f, 1f, 1f, 0.16f), raycastTarget: true);
        var rejectButton = reject.SceneObject.AddComponent<Button>();
        rejectButton.TargetGraphic = reject;
        ScreenWidgets.Label(reject.Transform, "Label", anchor: ScreenWidgets.Centre, size: new Vector2(400f, 100f), position: Vector2.Zero, value: "NO, THANKS", fontSize: 52f, color: new Color(1f, 1f, 1f, 0.9f));
        panel.RejectButton = rejectButton;

        // The empty label makes MainButton skip its caption; a play mark, a coin and the
        // multiplied amount take its place.
        var claim = MainButton(group.Transform, "RewardedClaimButton", new Vector2(0f, -735f), new Vector2(640f, 180f), string.Empty, new Color(1f, 0.62f, 0.2f), new Color(0.9f, 0.32f, 0.1f));
        claim.SceneObject.AddComponent<RewardedButtonBehaviour>();
        ScreenWidgets.Image(claim.Transform, "PlayMark", anchor: ScreenWidgets.Left, size: new Vector2(104f, 104f), position: new Vector2(86f, 4f), sprite: GameOverSprites.PlayMark());
        ScreenWidgets.Image(claim.Transform, "Coin", anchor: ScreenWidgets.Centre, size: new Vector2(96f, 96f), position: new Vector2(-70f, 4f), sprite: Sprites.Coin());
        // Left-aligned, so the number starts beside the coin and grows to the right while the
        // sweep changes its length. The panel rewrites it whenever the resulting amount changes.
        var multiplied = ScreenWidgets.Label(claim.Transform, "MultipliedAmount", anchor: ScreenWidgets.Centre, size: new Vector2(280f, 120f), position: new Vector2(130f, 4f), value: "0", fontSize: 84f, color: Color.White, alignment: TextAnchor.MiddleLeft);
        multiplied.ShadowColor = ShadowInk;
        multiplied.ShadowOffset = new Vector2(0f, -5f);
        panel.MultipliedAmountText = multiplied;

        // Six of these arguments are RectTransforms, so a swapped pair would still compile; keep
        // them in the order AdGroup declares.
        return new AdGroup(multiplier, area, group.SceneObject, text, claim, gauge.RectTransform, start, end, coin);
    }

    /// <summary>
    /// Makes the card that shows the earned coins; its coin is also where the coin flight starts.
    /// The card stays visible on claiming, when the buttons are hidden, so the count-down can be
    /// seen.
    /// </summary>
    private static (RectTransform Area, Text Text, RectTransform Coin) EarnedAmount(Transform parent, Vector2 position, Vector2 size, float fontSize)
    {
        var area = ScreenWidgets.Image(parent, "EarnedAmountArea", anchor: ScreenWidgets.Centre, size: size, position: position, sprite: Sprites.Card(size.Y * 0.5f, new Color(0.14f, 0.1f, 0.36f, 0.95f), new Color(0.07f, 0.05f, 0.22f, 0.95f), new Color(1f, 0.8f, 0.3f, 0.9f)));
        var coinSize = size.Y * 0.82f;
        var coin = ScreenWidgets.Image(area.Transform, "InitialCoin", anchor: ScreenWidgets.Left, size: new Vector2(coinSize, coinSize), position: new Vector2(size.Y * 0.55f, 4f), sprite: Sprites.Coin());
        // The text takes the room right of the coin and ends 10 short of the card's edge. For the
        // 560 by 170 card the coin is 139.4 wide and ends 163.2 from the left; the text is 380.6
        // wide and starts 6.2 after it.
        var text = ScreenWidgets.Label(area.Transform, "EarnedAmount", anchor: ScreenWidgets.Centre, size: new Vector2(size.X - coinSize - 40f, size.Y), position: new Vector2(coinSize * 0.5f + 10f, 2f), value: "+0", fontSize: fontSize, color: Gold);
        text.ShadowColor = ShadowInk;
        text.ShadowOffset = new Vector2(0f, -5f);
        return (area.RectTransform, text, coin.RectTransform);
    }

    /// <summary>
    /// Makes a button without a click handler; the panel adds that at its first opening, once the
    /// layout is known.
    /// </summary>
    private static Button MainButton(Transform parent, string name, Vector2 position, Vector2 size, string label, Color top, Color bottom)
    {
        var image = ScreenWidgets.Image(parent, name, anchor: ScreenWidgets.Centre, size: size, position: position, sprite: Sprites.Button(size.Y * 0.4f, top, bottom), raycastTarget: true);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label.Length > 0)
        {
            var text = ScreenWidgets.Label(image.Transform, "Label", anchor: ScreenWidgets.Centre, size: size, position: new Vector2(0f, 6f), value: label, fontSize: size.Y * 0.44f, color: Color.White);
            text.ShadowColor = ShadowInk;
            text.ShadowOffset = new Vector2(0f, -6f);
        }

        return button;
    }

    private static Sprite FieldSprite(int value)
    {
        // The highest bound has to come first, as a 5 also meets the bound of 3. The row 2, 3, 5,
        // 3, 2 thus becomes blue, purple, gold, purple, blue.
        var (topColor, bottomColor) = value switch
        {
            >= 5 => (new Color(1f, 0.78f, 0.2f), new Color(0.93f, 0.45f, 0.05f)),
            >= 3 => (new Color(0.75f, 0.45f, 1f), new Color(0.48f, 0.22f, 0.85f)),
            _ => (new Color(0.35f, 0.75f, 1f), new Color(0.15f, 0.42f, 0.9f)),
        };
        return Sprites.Button(24f, topColor, bottomColor);
    }
}
