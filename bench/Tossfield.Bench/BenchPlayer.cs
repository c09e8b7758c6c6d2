using CpiTemplate;
using Game.Scripts;
using KorvetGM;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Autoplay;
using Tossfield.Game.Bootstrap;
using Tossfield.Game.Content;

namespace Tossfield.Bench;

/// <summary>
/// The whole game scene headless, played level after level by the game's built-in player (the one behind
/// --autoplay), with the game's own timers: stat saves, backend reports.
/// </summary>
public sealed class BenchPlayer : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string _dataFolder;
    private readonly string? _levelsFolder;
    private readonly AutoPlayer _autoPlayer;
    private readonly HeadlessHost _host = new(Dt);

    private BenchPlayer(StartedGame game, string? levelsFolder)
    {
        World = game.World;
        Scene = game.Scene;
        _dataFolder = game.Setup.DataFolder;
        _levelsFolder = levelsFolder;
        _autoPlayer = new AutoPlayer(World, Scene, AutoPlayPolicy.Default);
        _host.Attach(World);
        _host.PointerSource = FeedAutoPlayer;
        LevelBehaviour.Completed += OnLevelCompleted;
    }

    public World World { get; }

    /// <summary>Stopwatch ticks the built-in player took to choose the pointer in the last frame (the simulated hand, not the game).</summary>
    public long LastPlayerTicks { get; private set; }

    /// <summary>The install's data folder (preferences, analytics records).</summary>
    public string DataFolder => _dataFolder;

    public GameScene Scene { get; }

    /// <summary>Levels finished (won or lost).</summary>
    public int LevelsPlayed { get; private set; }

    public int LevelsWon { get; private set; }

    /// <summary>The level object of the running cycle, or null between cycles.</summary>
    public object? CurrentLevel => InGameController.Instance?.CurrentLevel is { IsDestroyed: false } level ? level : null;

    public bool LevelRunning => InGameController.Instance?.CurrentLevel is { IsDestroyed: false } && Nav.Panel?.ActivePanelView?.ContentType == GameContentTypes.InGamePanel;

    /// <summary>The bench's own level files (copies kept beside the bench, so level work elsewhere does not move its figures).</summary>
    public static string BenchLevelsFolder => Path.Combine(AppContext.BaseDirectory, "BenchLevels");

    /// <summary>The bench copy of the busiest shipped level (15, as it stood when the frame figures were set).</summary>
    public const string BenchLevel = "bench15";

    /// <summary>The same level with four times its enemies.</summary>
    public const string BenchLevelFourTimesEnemies = "bench15x4";

    /// <summary>Builds the game on a fresh install; <paramref name="onlyLevel"/> makes every cycle play that one shipped level.</summary>
    public static BenchPlayer Start(string? onlyLevel = null, BackendSettings? backend = null, int seed = 1)
    {
        string? levelsFolder = null;
        if (onlyLevel != null)
        {
            levelsFolder = LevelsFolderWith(GameSceneOptions.ShippedLevelsFolder, onlyLevel);
        }

        return Create(levelsFolder, backend, seed);
    }

    /// <summary>Builds the game on a fresh install, cycling through the named bench levels in order.</summary>
    public static BenchPlayer StartOnBenchLevels(params string[] levels) =>
        Create(LevelsFolderWith(BenchLevelsFolder, levels), null, 1);

    /// <summary>A temporary levels folder with every level file of <paramref name="source"/> and a list naming <paramref name="levels"/>.</summary>
    public static string LevelsFolderWith(string source, params string[] levels)
    {
        var folder = Directory.CreateTempSubdirectory("tossfield-bench-levels-").FullName;
        foreach (var file in Directory.GetFiles(source, "*.json"))
        {
            if (Path.GetFileName(file) != LevelFileReader.ListFileName)
            {
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            }
        }

        File.WriteAllText(Path.Combine(folder, LevelFileReader.ListFileName), "{ \"formatVersion\": 1, \"levels\": [\"" + string.Join("\", \"", levels) + "\"] }");
        return folder;
    }

    /// <summary>How many enemies a bench level places along its track (single ones and groups).</summary>
    public static int EnemiesIn(string benchLevel)
    {
        var level = LevelFileReader.Read(Path.Combine(BenchLevelsFolder, benchLevel + ".json"));
        var count = level.Enemies.Count;
        foreach (var group in level.EnemyGroups)
        {
            count += group.Count;
        }

        return count;
    }

    private static BenchPlayer Create(string? levelsFolder, BackendSettings? backend, int seed)
    {
        var dataFolder = Directory.CreateTempSubdirectory("tossfield-bench-").FullName;
        var game = GameBootstrap.Start(new GameSetup
        {
            DataFolder = dataFolder,
            LevelsFolder = levelsFolder,
            Backend = backend ?? new BackendSettings { ForceOffline = true },
            Seed = seed,
        });
        return new BenchPlayer(game, levelsFolder);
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

    /// <summary>One frame: the built-in player chooses the pointer, then the world steps.</summary>
    public void Step() => _host.Frame();

    /// <summary>One frame without the built-in player's hand: the pointer stays up where it was.</summary>
    public void StepUntouched()
    {
        _host.PointerSource = null;
        _host.Frame();
        _host.PointerSource = FeedAutoPlayer;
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
        // Another game may have stepped since: what is let go here is this one's.
        World.MakeCurrent();
        LevelBehaviour.Completed -= OnLevelCompleted;
        World.NotifyQuit();
        Preferences.Flush();
        TryDelete(_dataFolder);
        if (_levelsFolder != null)
        {
            TryDelete(_levelsFolder);
        }
    }

    private void FeedAutoPlayer(World world)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var pointer = _autoPlayer.NextPointer();
        world.Input.BeginFrame(pointer.Position, pointer.Held);
        LastPlayerTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private void OnLevelCompleted(bool success)
    {
        LevelsPlayed++;
        LevelsWon += success ? 1 : 0;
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
