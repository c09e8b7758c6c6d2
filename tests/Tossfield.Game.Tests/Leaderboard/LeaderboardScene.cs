using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Content.Screens;

namespace Tossfield.Game.Tests.Leaderboard;

/// <summary>A fresh world and player data with the leaderboard block built as the game builds it, on a portrait canvas. Frames are 1/60 s.</summary>
internal sealed class LeaderboardScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public LeaderboardScene(params LeagueData[] leagues)
    {
        World = World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170, Seed = 3 });
        Preferences.Use(PreferenceStore.InMemory());
        PlayerStats.Initialize(PlayerData.Stats);
        var canvasObject = new SceneObject("Canvas");
        RectTransform.Of(canvasObject);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 2340f);
        Table = LeaderboardBuilder.Build(canvasObject.Transform, leagues);
        Step();
    }

    public World World { get; }

    public LeaderboardTableElement Table { get; }

    public LeaderboardCompetitorsFrame CompetitorsFrame => Table.CompetitorsFrame!;

    public PlayerData Player => PlayerData.Instance;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Updates and plays the climb to its end; returns whether the completion callback ran.</summary>
    public bool PlayGameOver()
    {
        var done = false;
        Table.UpdateLeaderboard();
        Table.PlayUpdateAnimation(() => done = true);
        for (var i = 0; i < 600 && !done; i++)
        {
            Step();
        }

        return done;
    }

    /// <summary>The rows from top to bottom as they stand on screen: (rank shown, is the player, vacant).</summary>
    public List<(int Rank, bool IsPlayer, bool Vacant)> RowsTopToBottom()
    {
        var rows = new List<LeaderboardCompetitorElement>(CompetitorsFrame.CompetitorElements);
        rows.Sort((a, b) => b.SelfRect.AnchoredPosition.Y.CompareTo(a.SelfRect.AnchoredPosition.Y));
        var result = new List<(int, bool, bool)>();
        foreach (var row in rows)
        {
            result.Add((row.ShownPosition, row.IsPlayer, row.IsVacant));
        }

        return result;
    }

    public void Dispose() => Preferences.Store.Dispose();
}
