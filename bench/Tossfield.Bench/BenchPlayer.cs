using System.Numerics;
using CpiTemplate;
using Game.Scripts;
using KorvetGM;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Content;

namespace Tossfield.Bench;

/// <summary>
/// The whole game scene headless, played by a simple scripted player: it taps to start each level, sways
/// the finger left and right while running, and claims the reward on the game-over panel, level after level.
/// </summary>
public sealed class BenchPlayer : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string _dataFolder;
    private readonly string? _levelsFolder;
    private int _tapFrames;
    private Vector2 _tapAt;
    private long _frame;
    private bool _wasOnGameOver;

    private BenchPlayer(World world, GameScene scene, string dataFolder, string? levelsFolder)
    {
        World = world;
        Scene = scene;
        _dataFolder = dataFolder;
        _levelsFolder = levelsFolder;
    }

    public World World { get; }

    public GameScene Scene { get; }

    /// <summary>Levels whose game-over panel was left (won or lost).</summary>
    public int LevelsPlayed { get; private set; }

    /// <summary>The level object of the running cycle, or null between cycles.</summary>
    public object? CurrentLevel => InGameController.Instance?.CurrentLevel is { IsDestroyed: false } level ? level : null;

    public bool LevelRunning => InGameController.Instance?.CurrentLevel is { IsDestroyed: false } && Nav.Panel?.ActivePanelView?.ContentType == GameContentTypes.InGamePanel;

    /// <summary>Builds the game on a fresh install; <paramref name="onlyLevel"/> makes every cycle play that one shipped level.</summary>
    public static BenchPlayer Start(string? onlyLevel = null, BackendSettings? backend = null, int seed = 1)
    {
        var dataFolder = Directory.CreateTempSubdirectory("tossfield-bench-").FullName;
        string? levelsFolder = null;
        if (onlyLevel != null)
        {
            levelsFolder = Directory.CreateTempSubdirectory("tossfield-bench-levels-").FullName;
            foreach (var file in Directory.GetFiles(GameSceneOptions.ShippedLevelsFolder, "*.json"))
            {
                File.Copy(file, Path.Combine(levelsFolder, Path.GetFileName(file)));
            }

            File.WriteAllText(Path.Combine(levelsFolder, LevelFileReader.ListFileName), "{ \"formatVersion\": 1, \"levels\": [\"" + onlyLevel + "\"] }");
        }

        var world = World.Create(new WorldOptions { Seed = seed, ScreenWidth = 540, ScreenHeight = 1170 });
        var scene = GameScene.Build(world, new GameSceneOptions
        {
            DataFolder = dataFolder,
            LevelsFolder = levelsFolder,
            Backend = backend ?? new BackendSettings { ForceOffline = true },
        });
        PlayerData.Instance.DragTutorialPlayed = true;
        return new BenchPlayer(world, scene, dataFolder, levelsFolder);
    }

    /// <summary>The shipped level with the most things in it, by name.</summary>
    public static string BusiestShippedLevel()
    {
        var best = string.Empty;
        var most = -1;
        foreach (var level in LevelFileReader.ReadAll(GameSceneOptions.ShippedLevelsFolder))
        {
            var count = level.Enemies.Count + level.Crates.Count + level.Walls.Count + level.Trampolines.Count + level.Gaps.Count + level.EndZone.SegmentCount;
            foreach (var group in level.EnemyGroups)
            {
                count += group.Count;
            }

            if (count > most)
            {
                most = count;
                best = level.Name;
            }
        }

        return best;
    }

    /// <summary>One frame: decide the input the way a player would, then step.</summary>
    public void Step()
    {
        var input = World.Input;
        if (_tapFrames > 0)
        {
            input.BeginFrame(_tapAt, _tapFrames == 2);
            _tapFrames--;
        }
        else if (Nav.Panel?.ActivePanelView?.ContentType == GameContentTypes.GameOverPanel && Scene.GameOverPanel.ClaimButton is { } claim
            && claim.IsInteractable())
        {
            _wasOnGameOver = true;
            Tap(claim.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center);
            input.BeginFrame(_tapAt, false);
        }
        else if (LevelRunning && !Scene.Crossfade.SceneObject.ActiveSelf
            && (Scene.Tutorials.ActiveTutorial != null || Nav.Popup?.ActivePopupView?.ContentType == GameContentTypes.UpgradePopup))
        {
            Tap(new Vector2(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f));
            input.BeginFrame(_tapAt, false);
        }
        else
        {
            // Sway while running so the character weaves across the track.
            var sway = MathF.Sin(_frame * 0.02f) * World.Screen.Width * 0.3f;
            input.BeginFrame(new Vector2(World.Screen.Width * 0.5f + sway, World.Screen.Height * 0.3f), LevelRunning);
        }

        if (_wasOnGameOver && Nav.Panel?.ActivePanelView?.ContentType != GameContentTypes.GameOverPanel)
        {
            _wasOnGameOver = false;
            LevelsPlayed++;
        }

        World.Step(Dt);
        _frame++;
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> passed first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Dispose()
    {
        World.NotifyQuit();
        Preferences.Flush();
        TryDelete(_dataFolder);
        if (_levelsFolder != null)
        {
            TryDelete(_levelsFolder);
        }
    }

    private void Tap(Vector2 at)
    {
        _tapAt = at;
        _tapFrames = 2; // down this frame and the next, then up
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
