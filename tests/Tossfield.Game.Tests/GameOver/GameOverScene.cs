using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Content.Screens;

namespace Tossfield.Game.Tests.GameOver;

/// <summary>
/// A fresh world and player data with the game-over panel built as the game builds it (in the layout
/// asked for) on a portrait canvas with the event system. Frames are 1/60 s; taps go through the world's
/// pointer input at the button's place on screen.
/// </summary>
internal sealed class GameOverScene : IDisposable
{
    public const float Frame = 1f / 60f;

    private static readonly LeagueData[] Leagues = { new("BRONZE", 100, 8, 22), new("SILVER", 500, 25, 65) };

    public GameOverScene(bool gauge = false, bool leaderboard = false, int seed = 5)
    {
        World = World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170, Seed = seed });
        Preferences.Use(PreferenceStore.InMemory());
        PlayerStats.Initialize(PlayerData.Stats);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas");
        RectTransform.Of(canvasObject);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 2340f);
        GameOverOptions.UseGaugeLayout = gauge;
        GameOverOptions.ShowLeaderboard = leaderboard;
        Panel = GameOverPanelBuilder.Build(canvasObject.Transform, Leagues);
        Step();
    }

    public World World { get; }

    public GameOverPanel Panel { get; }

    public PlayerData Player => PlayerData.Instance;

    public int Completions { get; private set; }

    public GameOverPanelParams Open(bool success = true, int earned = 150)
    {
        var parameters = new GameOverPanelParams(success, earned, () => Completions++);
        Panel.Open(parameters);
        Step();
        return parameters;
    }

    public void Step(int frames = 1, Vector2? pointer = null, bool held = false)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Input.BeginFrame(pointer ?? Vector2.Zero, held);
            World.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        for (var i = 0; i < maxSeconds / Frame; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        if (!condition())
        {
            throw new TimeoutException("Not reached within " + maxSeconds + " s: " + what);
        }
    }

    /// <summary>Steps until the button has popped in and can be pressed, then taps it where it is on screen.</summary>
    public void Tap(Button button)
    {
        RunUntil(() => button.IsInteractable() && Bounds(button).Width > 12f, 10f, button.SceneObject.Name + " ready");
        var at = Bounds(button).Center;
        Step(1, at, true);
        Step(1, at, false);
    }

    public void Dispose() => Preferences.Store.Dispose();

    private static UiRect Bounds(Button button) => RectTransform.Of(button.SceneObject).ScreenBounds;
}
