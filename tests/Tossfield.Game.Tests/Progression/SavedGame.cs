using CpiTemplate;
using Tossfield.Engine;

namespace Tossfield.Game.Tests.Progression;

/// <summary>
/// A player's saved data in its own folder. <see cref="Start"/> begins a fresh process state on it: a new
/// world (which resets every static) and a new preference store opened on the same folder, then the stat
/// store initialized with the player's defaults, as the game does at start-up.
/// </summary>
internal sealed class SavedGame : IDisposable
{
    public SavedGame()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tossfield-progression-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string PreferencesPath => Path.Combine(Folder, "preferences.dat");

    public World World { get; private set; } = null!;

    public PreferenceStore Store { get; private set; } = null!;

    /// <summary>
    /// A new process: fresh statics, the store reopened from disk, the stat store initialized. After a crash
    /// the previous store is dropped without waiting for anything it had not persisted yet.
    /// </summary>
    public World Start(bool afterCrash = false)
    {
        OpenStore(afterCrash);
        PlayerStats.Initialize(PlayerData.Stats);
        return World;
    }

    /// <summary>A new process without initializing the stat store; a crashed one's store is simply abandoned.</summary>
    public void OpenStore(bool afterCrash = false)
    {
        if (!afterCrash)
        {
            Store?.Dispose();
        }

        World = World.Create();
        Store = PreferenceStore.Open(PreferencesPath);
        Preferences.Use(Store);
    }

    /// <summary>Steps whole frames of real time.</summary>
    public void Run(float seconds, float dt = 0.1f)
    {
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
    }

    public void Dispose()
    {
        Store?.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
