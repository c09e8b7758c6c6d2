/*
 * Checks how remote settings reach typed variables and getters, and what happens when they are
 * missing, unreadable or stored from an earlier run. Receive hands a reply straight to the store
 * behind KorGm.RemoteSettings and steps a few frames, with no request sent. The offline test sets
 * KorGm.Status to a failure state instead, which makes the store turn to its copy in the
 * preferences.
 */
using KorvetGM;
using KorvetGM.RemoteSettings;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

public sealed class RemoteSettingsTests : IDisposable
{
    private readonly BackendHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Typed_variables_take_received_values_and_signal_each_update()
    {
        var a = new RemoteInt("a", 1);
        var b = new RemoteString("b", "none");
        var c = new RemoteBool("c", false);
        var d = new RemoteFloat("d", 0f);
        var text = new RemoteInt("text", 7);
        var missing = new RemoteInt("missing", 11);
        var updates = 0;
        // The variable "text" is left out, so four updates mean one for each variable listed here.
        foreach (var variable in new RemoteVariable[] { a, b, c, d })
        {
            variable.ValueUpdated += () => updates++;
        }

        Receive("{\"a\":5,\"b\":\"x\",\"c\":true,\"d\":0.5,\"text\":\"abc\"}");
        Assert.Equal((5, "x", true, 0.5f), ((int)a, b.ToString(), (bool)c, (float)d));
        Assert.Equal(4, updates);
        Assert.True(a.IsUpdated && b.IsUpdated && c.IsUpdated && d.IsUpdated);
        // A text that is no number gives 0 and not the default 7, whereas a key that is absent
        // keeps its default.
        Assert.Equal(0, (int)text);
        Assert.Equal(11, (int)missing);
        Assert.False(missing.IsUpdated);
        Assert.Contains(_h.Logs, l => l.Contains("Key: 'missing' does not exist in MerRemoteSettings.", StringComparison.Ordinal));
        Assert.Equal(("True", "0.5"), (c.ConvertToString(), d.ConvertToString()));

        // A variable created after the settings arrived has its value at once, without a frame in
        // between.
        var late = new RemoteInt("a", 0);
        Assert.Equal(5, (int)late);
        Assert.Equal("{\"a\":5,\"b\":\"x\",\"c\":true,\"d\":0.5,\"text\":\"abc\"}", _h.Preferences.GetString("settings"));
    }

    [Fact]
    public void Getters_read_texts_lists_and_objects_and_refuse_before_settings_arrive()
    {
        var store = KorGm.RemoteSettings;
        Assert.Equal(4, store.GetInt("n", 4));
        Assert.Contains(_h.Logs, l => l.Contains("MerRemoteSettings did NOT received!", StringComparison.Ordinal));

        Receive("{\"n\":\"12\",\"list\":[1,\"2\",\"x\"],\"words\":\"plain\",\"obj\":{\"k\":1},\"flag\":\" TRUE \"}");
        Assert.Equal(12, store.GetInt("n", 0));
        // The text "2" is converted and "x" is dropped. A value that is no list gives the caller's
        // default instead.
        Assert.Equal(new[] { 1, 2 }, store.GetArray("list", new List<int> { 9 }));
        Assert.Equal(new[] { 9 }, store.GetArray("words", new List<int> { 9 }));
        Assert.Contains(_h.Logs, l => l.Contains("Incoming object is NOT list!!!!", StringComparison.Ordinal));
        // Whole numbers inside an object come out as long, hence 1L.
        Assert.Equal(1L, store.GetObject("obj", new Dictionary<string, object?>())["k"]);
        Assert.True(store.GetBool("flag", false));
        // A text that is no boolean gives false, even though the default is true.
        Assert.False(store.GetBool("words", true));
    }

    [Fact]
    public void A_stored_copy_is_used_offline_and_a_corrupt_one_falls_back_to_defaults()
    {
        var initialized = new List<bool>();
        KorGm.RemoteSettings.Initialized += initialized.Add;
        _h.Preferences.SetString("settings", "{\"a\":8}");
        var a = new RemoteInt("a", 1);
        KorGm.Status = KorGm.InitializationStatus.Failed;
        Assert.Equal(8, (int)a);
        // The stored value is readable as soon as the status changes, but the Initialized event
        // waits for a later frame.
        Assert.Empty(initialized);
        _h.Step(0.3f);
        Assert.Equal(new[] { true }, initialized);

        World.Create();
        Tossfield.Engine.Preferences.SetString("settings", "{broken");
        var defaulted = new RemoteInt("a", 1);
        KorGm.Status = KorGm.InitializationStatus.WaitingToConnectInternet;
        Assert.False(KorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal(1, (int)defaulted);
        // The unreadable copy stays in the preferences as it was; the defaults are not written
        // over it.
        Assert.Equal("{broken", Tossfield.Engine.Preferences.GetString("settings"));
    }

    private void Receive(string settingsJson)
    {
        // The cast reaches the handler that takes the handshake's reply, which the tests call
        // themselves.
        var store = (KorGmRemoteSettings)KorGm.RemoteSettings;
        store.MerGmOnInitialized(new Dictionary<string, object?> { ["settings"] = settingsJson }, new KorGmGameSettings());
        _h.Step(0.3f);
        Assert.True(store.IsInitialized);
    }
}
