using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Autoplay;
using Tossfield.Progress;

namespace Tossfield.Balance;

/// <summary>
/// Plays the game headless with the built-in player, once buying upgrades and once never buying any. Each run
/// is a fresh install played from the first level on, so coins and upgrades build up as they would for a
/// player; only the levels of the requested range are tallied. A level lost <see cref="MaxAttempts"/> times in
/// a row is skipped, so a stuck player still tells how the later levels go.
/// </summary>
public sealed class BalanceRunner
{
    public const int MaxAttempts = 3;

    /// <summary>Simulated seconds one attempt may take before the run is given up as stuck.</summary>
    public const float AttemptTimeLimit = 240f;

    private readonly ProgramOptions _options;
    private readonly ProgramSettings _settings;
    private readonly TextWriter _progress;

    public BalanceRunner(ProgramOptions options, ProgramSettings settings, TextWriter progress)
    {
        _options = options;
        _settings = settings with { ForceOffline = true };
        _progress = progress;
    }

    /// <summary>Seconds per simulated frame: a coarse step keeps the report quick; an explicit --dt wins.</summary>
    public float Dt => _options.DtGiven ? _options.Dt : 1f / 30f;

    /// <summary>Plays every run of both policies; progress (one unit per run) goes to the writer given at construction.</summary>
    public BalanceReport Run(int firstLevel, int lastLevel, int runs) =>
        RunProgress.Run("balance", runs * 2, _progress, progress =>
        {
            var report = new BalanceReport(firstLevel, lastLevel, runs);
            foreach (var buying in new[] { true, false })
            {
                for (var run = 0; run < runs; run++)
                {
                    PlayCampaign(report, buying, run, lastLevel, progress);
                    progress.Advance((buying ? "buying" : "never buying") + ", run " + (run + 1) + "/" + runs + " played");
                }
            }

            return report;
        });

    private void PlayCampaign(BalanceReport report, bool buying, int run, int lastLevel, IRunProgress progress)
    {
        var dataDir = Directory.CreateTempSubdirectory("tossfield-balance-").FullName;
        try
        {
            var setup = GameSession.SetupFor(_options, _settings, dataDir, headless: true, seed: run + 1, _options.Width, _options.Height, GameSession.HeadlessStartUtc) with { DebugLog = false };
            var session = GameSession.Start(setup, autoplay: false, TextWriter.Null);
            var world = session.World;

            // By default every run is a different person reacting in a quarter second, with their lapses; the
            // sharp player is a quicker one (0.16 to 0.24 s) that never lapses.
            var policy = _options.SharpBalancePlayer
                ? new AutoPlayPolicy { BuyUpgrades = buying, ReactionSeconds = 0.16f + (0.02f * (run % 5)) }
                : AutoPlayPolicy.Person(buying, run);
            var player = new AutoPlayer(world, session.Scene, policy);
            var campaign = new CampaignWatch(report, buying, run, lastLevel);
            LevelBehaviour.LetPlayerStart += campaign.OnStart;
            LevelBehaviour.Completed += campaign.OnCompleted;
            var host = new HeadlessHost(Dt);
            host.Attach(world);
            host.PointerSource = w =>
            {
                var pointer = player.NextPointer();
                w.Input.BeginFrame(pointer.Position, pointer.Held);
            };
            var frameLimit = (int)(AttemptTimeLimit / Dt);
            var framesInAttempt = 0;
            var attempts = campaign.AttemptCount;
            while (!campaign.Finished)
            {
                host.Frame();
                campaign.Watch(session.Scene.GameOverPanel);
                framesInAttempt = attempts == campaign.AttemptCount ? framesInAttempt + 1 : 0;
                attempts = campaign.AttemptCount;
                if (framesInAttempt > frameLimit)
                {
                    progress.Note("a run got stuck at level " + PlayerData.Instance.PlayerLevel + "; it ends there.");
                    break;
                }
            }

            campaign.Close();
            world.NotifyQuit();
            session.Finish();
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
