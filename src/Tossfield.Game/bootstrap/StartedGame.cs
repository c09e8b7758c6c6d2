using Tossfield.Game.Content;

namespace Tossfield.Game.Bootstrap;

/// <summary>A game built by <see cref="GameBootstrap.Start"/>: its setup, its world and its scene.</summary>
public sealed class StartedGame
{
    internal StartedGame(GameSetup setup, World world, GameScene scene)
    {
        Setup = setup;
        World = world;
        Scene = scene;
    }

    public GameSetup Setup { get; }

    public World World { get; }

    public GameScene Scene { get; }

    /// <summary>The fingerprint of the game's state right now (see <see cref="GameStateHash"/>).</summary>
    public string StateHash => GameStateHash.Text(World);
}
