/*
 * Boots the backend over a recording transport, waits until the session interval routine runs, and
 * compares the thread's allocation counter across ten simulated seconds at 60 frames per second.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

[Collection(RunsAloneCollection.Name)]
public sealed class IdleAllocationTests : IDisposable
{
    private readonly BackendHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void An_initialized_backend_allocates_nothing_per_frame_between_reports()
    {
        PlatformServices.WebTransport = new RecordingTransport();
        KorLog.IsDebugModeOn = false;
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        Assert.True(_h.RunUntil(() => KorGm.IsInitialized && KorGm.Reporting!.SessionReporting.IsIntervalRoutineRunning));
        // These warm-up frames let one-time allocations happen before the first reading.
        _h.Step(3f, 1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _h.Step(10f, 1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
