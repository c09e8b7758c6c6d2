/*
 * Covers two static services: the tracking authorization controller, with its one-time callback
 * and choice of overlay, and the connection watcher, which polls reachability and holds actions
 * back until there is a connection. The harness starts offline, and tests change its network
 * between steps to simulate connecting, switching and dropping.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

public sealed class AuthorizationAndConnectivityTests : IDisposable
{
    private readonly BackendHarness _h = new(online: false);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Without_a_prompt_the_callback_runs_at_once_and_only_once()
    {
        var runs = 0;
        KorGmIDFAController.TryToInitiateAuthorization(false, false, () => runs++);
        // The callback was used up by the previous call, so running it again must not raise the
        // count.
        KorGmIDFAController.ExecuteCallback();
        Assert.Equal(1, runs);
        Assert.Equal(KorvetGM.Models.IDFAAuthorizationStatus.NotNecessary, KorGmIDFAController.IDFAAuthorizationStatus);

        KorGmIDFAController.RequestAuthorization(false, false);
        KorGmIDFAController.RequestAuthorization(false, false);
        Assert.True(KorGmIDFAController.IDFAAuthorizationRequested);
        // The count plus one equals three, so exactly two log lines are expected in total.
        Assert.Equal(3, _h.Logs.Count(l => l.Contains("Request Authorization is ONLY avaliable in iOS", StringComparison.Ordinal)) + 1);
    }

    [Fact]
    public void The_custom_overlay_is_asked_for_when_the_remote_flag_says_so()
    {
        var asked = new List<(bool, bool)>();
        KorGmIDFAController.IDFACustomUiAuthorizationInitiated += (a, b) => asked.Add((a, b));
        // The settings are then handed over directly, without a handshake; the flag sits in a JSON
        // string under the settings key.
        KorGmIDFAController.Initialize();
        ((KorvetGM.RemoteSettings.KorGmRemoteSettings)KorGm.RemoteSettings).MerGmOnInitialized(
            new Dictionary<string, object?> { ["settings"] = "{\"idfaAuthorizationWithCustomUi\":true}" }, new KorGmGameSettings());
        KorGmIDFAController.TriggerRequestAuthorization(true, true);
        Assert.Equal(new[] { (true, true) }, asked);
        // Asking through the custom overlay does not count as having requested authorization.
        Assert.False(KorGmIDFAController.IDFAAuthorizationRequested);
    }

    [Fact]
    public void The_watcher_polls_each_second_and_defers_actions_until_connected()
    {
        var statuses = new List<bool>();
        var sources = new List<bool>();
        var ran = 0;
        InternetConnectionController.StatusChanged += statuses.Add;
        InternetConnectionController.ConnectionSourceChanged += sources.Add;
        InternetConnectionController.Initialize();
        // The repeated call must not start a second poll; the coroutine count at the end checks
        // this.
        InternetConnectionController.Initialize();
        InternetConnectionController.DoAfterConnectionAvailable(() => ran++);
        _h.Step(1.5f);
        Assert.False(InternetConnectionController.HasConnection);
        // Starting offline and staying offline is not a change, so nothing is raised.
        Assert.Empty(statuses);

        _h.Network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Slightly longer than the one-second interval, so at least one poll falls inside it.
        _h.Step(1.1f);
        Assert.Equal(new[] { true }, statuses);
        Assert.Equal(1, ran);

        _h.Network.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        _h.Step(1.1f);
        // False stands for the local network and true for carrier data. The status list stays at
        // one entry because the connection itself never dropped.
        Assert.Equal(new[] { false, true }, sources);
        Assert.Single(statuses);

        // A drop and return between two polls is not seen.
        _h.Network.Current = NetworkReachability.NotReachable;
        _h.Network.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        _h.Step(1.1f);
        Assert.Single(statuses);
        // Already connected, so the action runs inside the call with no step needed.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran++);
        Assert.Equal(2, ran);
        Assert.Single(CoroutineWorker.Instance!.ActiveCoroutines, k => k.Contains("PollRoutine", StringComparison.Ordinal));
    }
}
