using System.Globalization;
using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// The leaderboard block of the game-over panel: a navy card with a row of league cups, the current
/// league's name, and the five masked rows. The rows are laid out in the small units the row motion is
/// tuned for (rows 47 high, 55.5 apart, centred on 0) and the whole frame is scaled up to card size.
/// </summary>
public static class LeaderboardBuilder
{
    public const int RowCount = 5;
    public static readonly Vector2 Size = new(960f, 780f);
    public static readonly Vector2 RowSize = new(400f, LeaderboardCompetitorsFrame.CompetitorElementHeight);

    /// <summary>Scale from row units to the card's units.</summary>
    public const float FrameScale = 1.9f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color CompetitorInk = new(0.12f, 0.13f, 0.26f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);

    /// <summary>Builds the block under <paramref name="parent"/>, centred, with one cup per league.</summary>
    public static LeaderboardTableElement Build(Transform parent, IReadOnlyList<LeagueData> leagues)
    {
        ArgumentNullException.ThrowIfNull(leagues);
        var block = Rect(parent, "LeaderboardTable", Size, Vector2.Zero);
        var card = AddImage(block, Sprites.Card(48f, new Color(0.2f, 0.2f, 0.5f, 0.96f), new Color(0.1f, 0.09f, 0.3f, 0.96f), new Color(0.55f, 0.55f, 0.95f, 0.9f)), Color.White);
        _ = card;

        var table = block.SceneObject.AddComponent<LeaderboardTableElement>();
        var leagueArray = new LeagueData[leagues.Count];
        for (var i = 0; i < leagueArray.Length; i++)
        {
            leagueArray[i] = leagues[i];
        }

        table.LeagueData = leagueArray;
        table.LeagueIndicatorElements = BuildCups(block.Transform, leagueArray.Length);

        var label = Rect(block.Transform, "LeagueName", new Vector2(900f, 90f), new Vector2(0f, 205f));
        table.LeagueIndicatorText = AddText(label, "BRONZE" + LeaderboardTableElement.LeagueSuffix, 60f, Gold, TextAnchor.MiddleCenter);
        table.LeagueIndicatorText.ShadowColor = new Color(0f, 0f, 0.05f, 0.6f);
        table.LeagueIndicatorText.ShadowOffset = new Vector2(0f, -5f);

        var holder = Rect(block.Transform, "FrameScaler", Vector2.Zero, new Vector2(0f, -110f));
        holder.Transform.LocalScale = new Vector3(FrameScale, FrameScale, 1f);
        table.CompetitorsFrame = BuildFrame(holder.Transform);
        return table;
    }

    private static LeaderboardLeagueIndicatorElement[] BuildCups(Transform block, int count)
    {
        var cups = new LeaderboardLeagueIndicatorElement[count];
        var spacing = count <= 1 ? 0f : MathF.Min(175f, 820f / (count - 1));
        var size = MathF.Min(150f, spacing > 0f ? spacing * 0.95f : 150f);
        if (count > 1)
        {
            var track = Rect(block, "CupTrack", new Vector2(spacing * (count - 1), 10f), new Vector2(0f, 318f));
            AddImage(track, Sprites.RoundedRect(5f), new Color(1f, 1f, 1f, 0.22f));
        }

        var locked = LeaderboardSprites.LockedCup();
        var glow = LeaderboardSprites.Glow();
        var frame = LeaderboardSprites.CupFrame();
        for (var i = 0; i < count; i++)
        {
            var x = (i - (count - 1) * 0.5f) * spacing;
            var holder = Rect(block, "League" + i.ToString(CultureInfo.InvariantCulture), new Vector2(size, size), new Vector2(x, 318f));
            var indicator = holder.SceneObject.AddComponent<LeaderboardLeagueIndicatorElement>();
            indicator.Background = AddImage(Rect(holder.Transform, "Background", new Vector2(size * 1.3f, size * 1.3f), Vector2.Zero), glow, Color.White);
            indicator.OuterFrame = AddImage(Rect(holder.Transform, "OuterFrame", new Vector2(size * 1.3f, size * 1.3f), Vector2.Zero), frame, Color.White);
            indicator.DisabledCupImage = AddImage(Rect(holder.Transform, "DisabledCup", new Vector2(size * 0.72f, size * 0.72f), Vector2.Zero), locked, Color.White);
            var metal = LeaderboardSprites.CupColors[i % LeaderboardSprites.CupColors.Length];
            indicator.EnabledCupImage = AddImage(Rect(holder.Transform, "EnabledCup", new Vector2(size * 0.72f, size * 0.72f), Vector2.Zero), LeaderboardSprites.Cup(metal), Color.White);
            indicator.SetState(LeagueIndicatorState.Locked);
            cups[i] = indicator;
        }

        return cups;
    }

    private static LeaderboardCompetitorsFrame BuildFrame(Transform holder)
    {
        var height = LeaderboardCompetitorsFrame.BottomToTopTransferringGap * 2f;
        var rect = Rect(holder, "CompetitorsFrame", new Vector2(RowSize.X + 24f, height), Vector2.Zero);
        var backdrop = AddImage(rect, Sprites.RoundedRect(14f), new Color(0.05f, 0.05f, 0.2f, 0.55f));
        backdrop.Maskable = false;
        rect.SceneObject.AddComponent<Mask>();
        var frame = rect.SceneObject.AddComponent<LeaderboardCompetitorsFrame>();
        var database = rect.SceneObject.AddComponent<LeaderboardDatabase>();
        database.CountryFlagsContainer = FlagSprites.CreateContainer();
        frame.Database = database;

        var competitor = LeaderboardSprites.Row(new Color(1f, 1f, 1f), new Color(0.85f, 0.87f, 0.95f));
        var player = LeaderboardSprites.Row(new Color(1f, 0.62f, 0.22f), new Color(0.93f, 0.35f, 0.12f));
        var firstFrame = LeaderboardSprites.FirstPlaceFrame();
        var playerFrame = LeaderboardSprites.PlayerFrame();
        var rows = new LeaderboardCompetitorElement[RowCount];
        for (var k = 0; k < RowCount; k++)
        {
            var y = ((RowCount - 1) * 0.5f - k) * LeaderboardCompetitorsFrame.OneUnitMovementAmount;
            rows[k] = BuildRow(rect.Transform, k, y, competitor, player, firstFrame, playerFrame);
        }

        frame.SetElements(rows);
        return frame;
    }

    private static LeaderboardCompetitorElement BuildRow(Transform frame, int index, float y, Sprite competitor, Sprite player, Sprite firstFrame, Sprite playerFrame)
    {
        // Placed before the row component is added, so the row remembers this as its starting place.
        var rect = Rect(frame, "Row" + index.ToString(CultureInfo.InvariantCulture), RowSize, new Vector2(0f, y));
        var outer = AddImage(Rect(rect.Transform, "OuterFrame", RowSize + new Vector2(8f, 8f), Vector2.Zero), playerFrame, Color.White);
        outer.SceneObject.SetActive(false);
        var background = AddImage(Rect(rect.Transform, "Background", RowSize, Vector2.Zero), competitor, Color.White);
        var rank = AddText(Rect(rect.Transform, "Rank", new Vector2(96f, 40f), new Vector2(-142f, 0f)), "#1", 22f, CompetitorInk, TextAnchor.MiddleLeft);
        var flag = AddImage(Rect(rect.Transform, "Flag", new Vector2(36f, 24f), new Vector2(-62f, 0f)), null, Color.White);
        var name = AddText(Rect(rect.Transform, "Name", new Vector2(250f, 40f), new Vector2(85f, 0f)), "Luke", 22f, CompetitorInk, TextAnchor.MiddleLeft);

        var row = rect.SceneObject.AddComponent<LeaderboardCompetitorElement>();
        row.OuterFrame = outer;
        row.Background = background;
        row.PlayerPositionText = rank;
        row.CountryFlag = flag;
        row.PlayerNameText = name;
        row.CompetitorBackground = competitor;
        row.PlayerBackground = player;
        row.OuterFrameForFirstPosition = firstFrame;
        row.OuterFrameForNonFirstPosition = playerFrame;
        row.CompetitorTextColor = CompetitorInk;
        row.PlayerTextColor = Color.White;
        return row;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(Centre, size, position);
        return rect;
    }

    private static Image AddImage(RectTransform rect, Sprite? sprite, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static Text AddText(RectTransform rect, string value, float size, Color color, TextAnchor alignment)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = true;
        text.WrapText = false;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }
}
