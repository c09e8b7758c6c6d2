using Tossfield.Engine;

namespace Tossfield;

/// <summary>The game put into a world: what the program builds, and what it reads back at the end.</summary>
public sealed class GameSession
{
    private GameSession()
    {
    }

    public static GameSession Start(World world, ProgramOptions options, ProgramSettings settings, string dataDir)
    {
        DemoScene.Build(world);
        return new GameSession();
    }

    /// <summary>Sets this frame's input of a headless run (the built-in player, or nobody).</summary>
    public void DriveHeadlessInput(World world) => world.Input.BeginFrame(default, false);

    /// <summary>Saves what must survive; called once after the world was told the program quits.</summary>
    public void Finish()
    {
    }

    public RunSummary Summary(long frames, World world) => new()
    {
        Frames = frames,
        SimulatedSeconds = world.Clock.Time,
        StateHash = WorldHasher.Hash(world).ToString("X16", System.Globalization.CultureInfo.InvariantCulture),
    };
}
