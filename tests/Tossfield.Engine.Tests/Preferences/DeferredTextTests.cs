/*
 * Checks how a preference store treats texts that are made late, on its writer, rather than when
 * they are set. Both tests use a GatedPreferenceText whose gate keeps the first write stuck inside
 * Make, so that later saves happen while that write is still under way. They then open the gate,
 * flush, and compare the file with what was last saved.
 */
using Xunit;

namespace Tossfield.Engine.Tests.Preferences;

public class DeferredTextTests
{
    [Fact]
    public void SavesWhileOneWriteRunsAndAnotherWaitsAllocateNothingOnceTheFirstSaveMadeItsBuffers()
    {
        using var folder = new TempFolder();
        World.Create();
        using var store = PreferenceStore.Open(folder.File("prefs.json"));
        Tossfield.Engine.Preferences.Use(store);
        store.SetInt("a", 1);
        using var slowWrite = new ManualResetEventSlim(false);
        var held = new GatedPreferenceText("held", slowWrite);
        ObscuredPreferences.SetString("list", held);
        store.Save();
        // Without this wait the first write might not have begun, and the next save could replace
        // it instead of queueing behind it.
        Assert.True(held.Making.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken), "the writer never made the text");

        // The first write is stuck: the next save waits, and the one after replaces it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The allocation counter covers the calling thread, so what the writer thread allocates is
        // not counted.
        store.SetInt("a", 2);
        store.Save();
        store.SetInt("a", 3);
        store.Save();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Opened after the measurement, because Flush has to wait for the stuck write; the gate
        // gives up by itself after 10 s.
        slowWrite.Set();
        store.Flush();

        Assert.Equal(0, allocated);
        World.Create();
        using var reopened = PreferenceStore.Open(folder.File("prefs.json"));
        Assert.Equal(3, reopened.GetInt("a"));
    }

    [Fact]
    public void ATextIsHeldUntilNoStoreOrWriteNeedsItAndIsStoredLikeAPlainString()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        World.Create();
        using var store = PreferenceStore.Open(path);
        Tossfield.Engine.Preferences.Use(store);

        using var slowWrite = new ManualResetEventSlim(false);
        var first = new GatedPreferenceText("one", slowWrite);
        ObscuredPreferences.SetString("list", first);
        Assert.False(first.IsFree);
        store.Save();
        Assert.True(first.Making.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken), "the writer never made the text");

        // Replaced in the store while its write is still under way: the write holds it.
        var second = new GatedPreferenceText("two", null);
        ObscuredPreferences.SetString("list", second);
        store.Save();
        Assert.False(first.IsFree);

        slowWrite.Set();
        store.Flush();
        Assert.True(first.IsFree);
        Assert.False(second.IsFree);
        Assert.Equal("two", ObscuredPreferences.GetString("list"));

        var written = File.ReadAllBytes(path);
        // The plain string takes the place of the second text, whose write is already flushed, so
        // nothing holds it any longer. The file must then come out byte for byte the same.
        ObscuredPreferences.SetString("list", "two");
        Assert.True(second.IsFree);
        store.Save();
        store.Flush();
        Assert.Equal(written, File.ReadAllBytes(path));
    }
}
