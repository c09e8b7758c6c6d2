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

    /// <summary>Saves what must survive; called once after the world was told the program quits.</summary>
    public void Finish()
    {
    }

    public RunSummary Summary(long frames, double simulatedSeconds) => new()
    {
        Frames = frames,
        SimulatedSeconds = simulatedSeconds,
    };
}
