/*
 * Sets up the world and platform services for one test, which may then replace services, call Boot
 * and advance time. Step advances by a fixed simulated time, while RunUntil is for work that also
 * needs real time to finish. A later harness puts its own services in place of an earlier one's,
 * and Logs collects message text from the end of construction onwards.
 */
using KorvetGames;
using KorvetGM;
using Tossfield.Engine;

namespace Tossfield.Game.Tests.Backend;

/// <summary>
/// A fresh world with a manual clock, its own data folder and preference store, a connected network and a
/// fixed device, into which a test boots the backend controller and steps frames.
/// </summary>
internal sealed class BackendHarness : IDisposable
{
    public const string DevSecret = "tossfield-dev-secret";

    public BackendHarness(PreferenceStore? preferences = null, string? dataFolder = null, bool online = true)
    {
        // A folder passed in can be shared by several harnesses to simulate relaunches, but
        // Dispose deletes it all the same.
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tossfield-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        // A fixed start keeps date checks repeatable; a controller test compares a stored date
        // with this day.
        Clock = new ManualClock(new DateTime(2026, 3, 3, 9, 30, 0, DateTimeKind.Utc));
        World = World.Create(new WorldOptions { Clock = Clock, ScreenWidth = 1080, ScreenHeight = 1920 });
        PlatformServices.DataFolder = DataFolder;
        PlatformServices.App = App;
        Network = new FixedReachability(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        PlatformServices.ReachabilitySource = Network;
        Preferences = preferences ?? PreferenceStore.InMemory();
        // Needs the full name, because the Preferences property hides the engine class here.
        Tossfield.Engine.Preferences.Use(Preferences);
        // With debug mode on, tests can look for KorLog messages in Logs.
        KorLog.IsDebugModeOn = true;
        EngineLog.MessageReceived += (text, _, _) => Logs.Add(text);
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public string DataFolder { get; }

    public FakeAppInfo App { get; } = new();

    public FixedReachability Network { get; }

    public PreferenceStore Preferences { get; }

    public List<string> Logs { get; } = new();

    public KorGmController? Controller { get; private set; }

    public static BackendSettings SettingsFor(string trackerUrl, int gameId = 1, string secret = DevSecret) =>
        new() { TrackerUrl = trackerUrl, GameId = gameId, SecretKey = secret };

    public KorGmController Boot(BackendSettings settings, GameSettings? gameSettings = null)
    {
        Controller = KorGmController.Create(settings, gameSettings);
        return Controller;
    }

    /// <summary>Steps simulated frames for the given seconds.</summary>
    public void Step(float seconds, float dt = 0.1f)
    {
        // Rounds up to whole frames, so 0.25 s at 0.1 gives 3. Taking off 1e-4 keeps rounding
        // noise from adding a frame: a quotient of 20.00001 gives 20, not 21. Zero seconds gives
        // no frames.
        var frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        for (var i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>Steps short frames until the condition holds, giving real network work time to finish (bounded).</summary>
    public bool RunUntil(Func<bool> condition, double wallSeconds = 15, float dt = 0.01f)
    {
        // The limit is wall-clock time, so the number of frames, and with it the simulated time,
        // varies between runs. The condition is evaluated repeatedly and has to tolerate that.
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            World.Step(dt);
            Thread.Sleep(1);
        }

        // A last check, as the final step may have met the condition just as time ran out.
        return condition();
    }

    public void Dispose()
    {
        World.Dispose();
        try
        {
            // When harnesses share a folder, the later ones find it gone; that raises an
            // IOException, which is ignored.
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
