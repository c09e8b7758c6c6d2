/*
 * Checks how KorGmLiveTune turns measured frame rates into a quality level from 1 to 10, and how
 * KorGmFpsSampler averages those rates. The tuner tests set its state directly, call one step and
 * compare the level, the completion flag and the target rate. The harness provides the logs,
 * preferences and display settings they inspect, and its world is stepped to drive the sampler.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

public sealed class LiveTuneTests : IDisposable
{
    private readonly BackendHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The rows fit 1 + 9 * fps / 60, rounded with halves to even and held between 1 and 10: 10 fps
    /// gives 2.5 and so 2, 30 fps gives 5.5 and so 6, and 56 fps gives 9.4 and so 9.
    /// </summary>
    [Theory]
    [InlineData(10f, 2)]
    [InlineData(20f, 4)]
    [InlineData(30f, 6)]
    [InlineData(40f, 7)]
    [InlineData(45f, 8)]
    [InlineData(56f, 9)]
    [InlineData(57f, 10)]
    [InlineData(120f, 10)]
    [InlineData(0f, 1)]
    public void Quality_follows_the_frame_rate_against_a_target_of_sixty(float fps, int level)
    {
        Assert.Equal(level, KorGmLiveTune.CalculateQualitySetting(fps, 60f));
    }

    // current, previous, last fps, previous fps, expected level, completed, expected target
    [Theory]
    [InlineData(10, 10, 18f, -1f, 6, false, 30)] // slow device: target drops to 30, then "got better"
    [InlineData(8, 10, 48f, 66f, 9, false, 60)] // gone too bad: midpoint of 8 and 10
    [InlineData(9, 8, 58.2f, 37.2f, 8, false, 60)] // reached, but a big jump: round(8.5) is 8
    [InlineData(7, 10, 57f, 56f, 7, true, 60)] // reached: stay
    [InlineData(7, 10, 48f, 47f, 7, true, 60)] // nothing changed: stay
    [InlineData(8, 10, 42f, 48f, 10, true, 60)] // a little bad: go back and stay
    [InlineData(9, 10, 50f, 40f, 8, false, 60)] // got better: calculated 8 is below 9
    public void Apply_result_walks_the_levels_as_the_measurements_say(int current, int previous, float last, float before, int level, bool completed, int target)
    {
        // IsWaitingForApply must be set, or ApplyResult finds no snapshot to work on. In the first
        // row the target drops before the level is worked out: 18 fps against 30 gives 6.4 and so
        // 6, where a target of 60 would have given 3.7 and so 4.
        var tune = new KorGmLiveTune { CurrentQualitySetting = current, PreviousQualitySetting = previous, LastSnapshotFps = last, PreviousSnapshotFps = before, IsWaitingForApply = true };
        tune.ApplyResult();
        Assert.Equal((level, completed, target), (tune.CurrentQualitySetting, tune.IsTuningCompleted, tune.TargetFrameRate));
        Assert.False(tune.IsWaitingForApply);
    }

    [Fact]
    public void Apply_result_without_a_snapshot_or_after_completion_changes_nothing()
    {
        var tune = new KorGmLiveTune { CurrentQualitySetting = 7 };
        tune.ApplyResult();
        Assert.Equal(7, tune.CurrentQualitySetting);
        Assert.Contains("[KorGmLiveTune] : No Snapshot to Apply", _h.Logs.Select(l => l.Replace("[DEBUG] ", string.Empty, StringComparison.Ordinal)));
        // With a configuration already applied, the waiting flag is cleared but the measurement is
        // ignored: the level stays at its initial 10 and tuning is not marked completed.
        var configured = new KorGmLiveTune { IsConfigApplied = true, IsWaitingForApply = true, LastSnapshotFps = 50, PreviousSnapshotFps = -1 };
        configured.ApplyResult();
        Assert.Equal((10, false, false), (configured.CurrentQualitySetting, configured.IsTuningCompleted, configured.IsWaitingForApply));
    }

    [Fact]
    public void Returning_to_a_measured_level_ends_at_the_best_sample()
    {
        var tune = new KorGmLiveTune { CurrentQualitySetting = 9 };
        tune.RecordSample(10, 50f);
        tune.RecordSample(8, 55f);
        // A repeated sample for level 8 does not displace the 55 fps already recorded, as the
        // snapshot check below shows.
        tune.RecordSample(8, 1f);
        // Level 8 has been measured before, so going back to it ends the tuning at the level with
        // the highest rate: 55 at level 8 beats 50 at level 10. The level is stored, and the
        // display target becomes the measured 55, not 60.
        tune.SetQualitySetting(8);
        Assert.True(tune.IsTuningCompleted);
        Assert.Equal(8, tune.CurrentQualitySetting);
        Assert.Equal(55f, tune.LastSnapshotFps);
        Assert.Equal(8, _h.Preferences.GetInt(KorGmLiveTune.QualitySettingKey, -1));
        Assert.Equal(55, PlatformServices.Display.TargetFrameRate);
    }

    [Fact]
    public void A_quick_tune_applies_a_level_for_slow_devices_only_and_a_stored_level_completes_tuning()
    {
        var applied = new List<int>();
        var tune = new KorGmLiveTune();
        tune.QualitySettingsApplied += applied.Add;
        // 46 fps is fast enough for the quick tune to leave the level alone; 30 fps applies level
        // 6 but keeps tuning open for finer steps.
        tune.OnQuickTuneSample(46f);
        Assert.Empty(applied);
        tune.OnQuickTuneSample(30f);
        Assert.Equal(new[] { 6 }, applied);
        Assert.False(tune.IsTuningCompleted);
        Assert.Equal((60, 0), (PlatformServices.Display.TargetFrameRate, PlatformServices.Display.VSyncCount));

        // A tuner created after this finds the stored level, applies it and counts as completed,
        // so it can no longer be tuned.
        _h.Preferences.SetInt(KorGmLiveTune.QualitySettingKey, 4);
        var stored = new KorGmLiveTune();
        stored.QualitySettingsApplied += applied.Add;
        Assert.True(stored.ApplyLocalConfig());
        Assert.Equal(new[] { 6, 4 }, applied);
        Assert.True(stored.IsTuningCompleted);
        Assert.False(stored.CanBeTuned());
    }

    [Fact]
    public void Outliers_beyond_one_deviation_are_skipped()
    {
        // The mean is 47.5 and the deviation 21.65 (dividing by the count of 4). The 10 lies 37.5
        // away and is skipped, each 60 lies 12.5 away and stays, so the average is 60.
        Assert.Equal(60f, KorGmFpsSampler.AverageWithoutOutliers(new[] { 60f, 60f, 60f, 10f }));
        Assert.Equal(21.65, KorGmFpsSampler.StandardDeviation(new[] { 60.0, 60, 60, 10 }, v => v), 2);
        Assert.Empty(KorGmFpsSampler.SkipOutliers(Array.Empty<double>(), 1, v => v));
    }

    [Fact]
    public void The_sampler_measures_frame_rates_over_real_time()
    {
        float? average = null;
        var sampler = new KorGmFpsSampler();
        sampler.TakeSample(10, 10, a => average = a);
        // The cap of 100 frames, or 2.5 simulated seconds, makes a sampler that never calls back
        // fail the check below instead of looping forever. Frames of 0.025 s correspond to the
        // expected 40 fps.
        for (var i = 0; i < 100 && average == null; i++)
        {
            _h.World.Step(0.025f);
        }

        Assert.NotNull(average);
        Assert.Equal(40f, average!.Value, 1);
    }
}
