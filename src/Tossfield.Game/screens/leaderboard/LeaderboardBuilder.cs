/*
 * Builds the leaderboard's scene objects once and wires them into a LeaderboardTableElement, which
 * is returned to the caller. Build makes the card, then BuildCups makes one indicator per league,
 * and BuildFrame makes the masked window with its flag database and calls BuildRow for each row.
 * Cups and title are placed in card units, while all that lies under the scaled holder uses the
 * smaller row units. The builder keeps no reference to what it makes; only constants, sizes and
 * colours are shared between calls.
 */
using System.Globalization;
using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// The leaderboard block of the game-over panel: a navy card with a row of league cups, the current
/// league's name, and the five masked rows. The rows are laid out in the small units the row motion is
/// tuned for (rows 47 high, 55.5 apart, centred on 0) and the whole frame is scaled up to card size.
/// </summary>
public static class LeaderboardBuilder
{
    /// <summary>
    /// An odd count puts one row exactly at the centre of the frame, with the others evenly above
    /// and below.
    /// </summary>
    public const int RowCount = 5;
    public static readonly Vector2 Size = new(960f, 780f);
    /// <summary>
    /// In row units, before FrameScale: the 400 width becomes 760 on the 960 wide card.
    /// </summary>
    public static readonly Vector2 RowSize = new(400f, LeaderboardCompetitorsFrame.CompetitorElementHeight);

    /// <summary>Scale from row units to the card's units.</summary>
    public const float FrameScale = 1.9f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color CompetitorInk = new(0.12f, 0.13f, 0.26f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);

    /// <summary>Builds the block under <paramref name="parent"/>, centred, with one cup per league.</summary>
    public static LeaderboardTableElement Build(Transform parent, IReadOnlyList<LeagueData> leagues)
    {
        // Checked before any object is created, so a null list leaves nothing half-built under the
        // parent.
        ArgumentNullException.ThrowIfNull(leagues);
        var block = ScreenWidgets.Rect(parent, "LeaderboardTable", anchor: Centre, size: Size, position: Vector2.Zero);
        var card = ScreenWidgets.AddImage(block, sprite: Sprites.Card(48f, new Color(0.2f, 0.2f, 0.5f, 0.96f), new Color(0.1f, 0.09f, 0.3f, 0.96f), new Color(0.55f, 0.55f, 0.95f, 0.9f)));
        _ = card;

        var table = block.SceneObject.AddComponent<LeaderboardTableElement>();
        // Copied into an array of its own, so leagues added to or removed from the caller's list
        // later do not reach the table. The cup count is taken from the same array, which keeps
        // cup i matched to league i.
        var leagueArray = new LeagueData[leagues.Count];
        for (var i = 0; i < leagueArray.Length; i++)
        {
            leagueArray[i] = leagues[i];
        }

        table.LeagueData = leagueArray;
        table.LeagueIndicatorElements = BuildCups(block.Transform, leagueArray.Length);

        // Starts with a league name in place, joined to the suffix constant that the table element
        // owns.
        table.LeagueIndicatorText = ScreenWidgets.Label(block.Transform, "LeagueName", anchor: Centre, size: new Vector2(900f, 90f), position: new Vector2(0f, 205f), value: "BRONZE" + LeaderboardTableElement.LeagueSuffix, fontSize: 60f, color: Gold, alignment: TextAnchor.MiddleCenter);
        table.LeagueIndicatorText.ShadowColor = new Color(0f, 0f, 0.05f, 0.6f);
        table.LeagueIndicatorText.ShadowOffset = new Vector2(0f, -5f);

        // The scale sits on an empty holder, not on the frame, so the row motion can go on working
        // in its own units: a step of 55.5 appears as 55.5 * 1.9 = 105.45 on the card.
        var holder = ScreenWidgets.Rect(block.Transform, "FrameScaler", anchor: Centre, size: Vector2.Zero, position: new Vector2(0f, -110f));
        holder.Transform.LocalScale = new Vector3(FrameScale, FrameScale, 1f);
        table.CompetitorsFrame = BuildFrame(holder.Transform);
        return table;
    }

    private static LeaderboardLeagueIndicatorElement[] BuildCups(Transform block, int count)
    {
        var cups = new LeaderboardLeagueIndicatorElement[count];
        // Cups stand 175 apart until the row of centres would pass 820, which happens from six
        // cups on: five get 175, eight get 820 / 7, about 117. With no cup or one, the zero avoids
        // a division by zero or by a negative number.
        var spacing = count <= 1 ? 0f : MathF.Min(175f, 820f / (count - 1));
        // Cups shrink along with the spacing so that neighbours keep a small gap: at a spacing of
        // 117 they are about 111 wide. The second test stops a single cup, whose spacing is 0,
        // from getting size 0.
        var size = MathF.Min(150f, spacing > 0f ? spacing * 0.95f : 150f);
        // The track runs from the first cup's centre to the last one's, so it needs at least two
        // cups. It is created before them to lie behind.
        if (count > 1)
        {
            var track = ScreenWidgets.Rect(block, "CupTrack", anchor: Centre, size: new Vector2(spacing * (count - 1), 10f), position: new Vector2(0f, 318f));
            ScreenWidgets.AddImage(track, sprite: Sprites.RoundedRect(5f), color: new Color(1f, 1f, 1f, 0.22f));
        }

        // These three sprites are made once and shared by all the cups; only the coloured cup is
        // made for each league.
        var locked = LeaderboardSprites.LockedCup();
        var glow = LeaderboardSprites.Glow();
        var frame = LeaderboardSprites.CupFrame();
        for (var i = 0; i < count; i++)
        {
            // Centres the row on 0: five cups land at -350, -175, 0, 175 and 350, and a single cup
            // at 0.
            var x = (i - (count - 1) * 0.5f) * spacing;
            var holder = ScreenWidgets.Rect(block, "League" + i.ToString(CultureInfo.InvariantCulture), anchor: Centre, size: new Vector2(size, size), position: new Vector2(x, 318f));
            var indicator = holder.SceneObject.AddComponent<LeaderboardLeagueIndicatorElement>();
            indicator.Background = ScreenWidgets.Image(holder.Transform, "Background", anchor: Centre, size: new Vector2(size * 1.3f, size * 1.3f), position: Vector2.Zero, sprite: glow);
            indicator.OuterFrame = ScreenWidgets.Image(holder.Transform, "OuterFrame", anchor: Centre, size: new Vector2(size * 1.3f, size * 1.3f), position: Vector2.Zero, sprite: frame);
            indicator.DisabledCupImage = ScreenWidgets.Image(holder.Transform, "DisabledCup", anchor: Centre, size: new Vector2(size * 0.72f, size * 0.72f), position: Vector2.Zero, sprite: locked);
            // The colours repeat when there are more leagues than colours.
            var metal = LeaderboardSprites.CupColors[i % LeaderboardSprites.CupColors.Length];
            indicator.EnabledCupImage = ScreenWidgets.Image(holder.Transform, "EnabledCup", anchor: Centre, size: new Vector2(size * 0.72f, size * 0.72f), position: Vector2.Zero, sprite: LeaderboardSprites.Cup(metal));
            // Every cup starts out locked; the state is set last, after the indicator has been
            // given its four images.
            indicator.SetState(LeagueIndicatorState.Locked);
            cups[i] = indicator;
        }

        return cups;
    }

    private static LeaderboardCompetitorsFrame BuildFrame(Transform holder)
    {
        // The window's height comes from the row motion's own constant, so the two stay in step
        // when that constant changes.
        var height = LeaderboardCompetitorsFrame.BottomToTopTransferringGap * 2f;
        var rect = ScreenWidgets.Rect(holder, "CompetitorsFrame", anchor: Centre, size: new Vector2(RowSize.X + 24f, height), position: Vector2.Zero);
        var backdrop = ScreenWidgets.AddImage(rect, sprite: Sprites.RoundedRect(14f), color: new Color(0.05f, 0.05f, 0.2f, 0.55f));
        // The backdrop sits on the same object as the Mask added next, so it is taken out of the
        // masking that is meant for the rows.
        backdrop.Maskable = false;
        rect.SceneObject.AddComponent<Mask>();
        var frame = rect.SceneObject.AddComponent<LeaderboardCompetitorsFrame>();
        var database = rect.SceneObject.AddComponent<LeaderboardDatabase>();
        // The flags are drawn anew for each block that is built, and all rows of the block get
        // theirs from this one database.
        database.CountryFlagsContainer = FlagSprites.CreateContainer();
        frame.Database = database;

        // Backgrounds and outer frames are made once here and passed to each row, so the five rows
        // share four sprites.
        var competitor = LeaderboardSprites.Row(new Color(1f, 1f, 1f), new Color(0.85f, 0.87f, 0.95f));
        var player = LeaderboardSprites.Row(new Color(1f, 0.62f, 0.22f), new Color(0.93f, 0.35f, 0.12f));
        var firstFrame = LeaderboardSprites.FirstPlaceFrame();
        var playerFrame = LeaderboardSprites.PlayerFrame();
        var rows = new LeaderboardCompetitorElement[RowCount];
        for (var k = 0; k < RowCount; k++)
        {
            // Row 0 is the top one: with steps of 55.5 the rows stand at 111, 55.5, 0, -55.5 and
            // -111.
            var y = ((RowCount - 1) * 0.5f - k) * LeaderboardCompetitorsFrame.OneUnitMovementAmount;
            rows[k] = BuildRow(rect.Transform, k, y, competitor, player, firstFrame, playerFrame);
        }

        // Handed over only when all rows are built and placed, in order from top to bottom.
        frame.SetElements(rows);
        return frame;
    }

    private static LeaderboardCompetitorElement BuildRow(Transform frame, int index, float y, Sprite competitor, Sprite player, Sprite firstFrame, Sprite playerFrame)
    {
        // Placed before the row component is added, so the row remembers this as its starting place; its
        // frame, background, rank, flag and name are built under it after.
        var rect = ScreenWidgets.Rect(frame, "Row" + index.ToString(CultureInfo.InvariantCulture), anchor: Centre, size: RowSize, position: new Vector2(0f, y));
        var row = rect.SceneObject.AddComponent<LeaderboardCompetitorElement>();
        // Each row holds both backgrounds, both outer frames and both text colours, so any row can
        // be shown as the player's or as a competitor's. What is visible at first is the
        // competitor look.
        row.CompetitorBackground = competitor;
        row.PlayerBackground = player;
        row.OuterFrameForFirstPosition = firstFrame;
        row.OuterFrameForNonFirstPosition = playerFrame;
        // Eight units larger than the row each way and created before the background, so a rim of
        // 4 shows on every side once it is switched on.
        row.OuterFrame = ScreenWidgets.Image(rect.Transform, "OuterFrame", anchor: Centre, size: RowSize + new Vector2(8f, 8f), position: Vector2.Zero, sprite: playerFrame);
        row.OuterFrame.SceneObject.SetActive(false);
        row.Background = ScreenWidgets.Image(rect.Transform, "Background", anchor: Centre, size: RowSize, position: Vector2.Zero, sprite: competitor);
        // The box is centred on -142 and 96 wide, so its left-aligned text starts at -190, 10
        // units in from the row's left edge.
        row.PlayerPositionText = ScreenWidgets.Label(rect.Transform, "Rank", anchor: Centre, size: new Vector2(96f, 40f), position: new Vector2(-142f, 0f), value: "#1", fontSize: 22f, color: CompetitorInk, alignment: TextAnchor.MiddleLeft);
        // Sized 36 by 24 to match the 3:2 shape FlagSprites draws for; another ratio would turn
        // its discs into ovals. No sprite is given here, as the row has no country yet.
        row.CountryFlag = ScreenWidgets.Image(rect.Transform, "Flag", anchor: Centre, size: new Vector2(36f, 24f), position: new Vector2(-62f, 0f));
        // Begins at 85 - 125 = -40, just right of the flag, which ends at -44; moving or widening
        // the flag means moving this too.
        row.PlayerNameText = ScreenWidgets.Label(rect.Transform, "Name", anchor: Centre, size: new Vector2(250f, 40f), position: new Vector2(85f, 0f), value: "Luke", fontSize: 22f, color: CompetitorInk, alignment: TextAnchor.MiddleLeft);
        row.CompetitorTextColor = CompetitorInk;
        row.PlayerTextColor = Color.White;
        return row;
    }



}
