using Xunit;

namespace Tossfield.Engine.Tests.Preferences;

public class DeferredTextTests
{
    [Fact]
    public void ATextIsHeldUntilNoStoreOrWriteNeedsItAndIsStoredLikeAPlainString()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        World.Create();
        using var store = PreferenceStore.Open(path);
        Tossfield.Engine.Preferences.Use(store);

        using var slowWrite = new ManualResetEventSlim(false);
        var first = new SnapshotText("one", slowWrite);
        ObscuredPreferences.SetString("list", first);
        Assert.False(first.IsFree);
        store.Save();
        Assert.True(first.Making.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken), "the writer never made the text");

        // Replaced in the store while its write is still under way: the write holds it.
        var second = new SnapshotText("two", null);
        ObscuredPreferences.SetString("list", second);
        store.Save();
        Assert.False(first.IsFree);

        slowWrite.Set();
        store.Flush();
        Assert.True(first.IsFree);
        Assert.False(second.IsFree);
        Assert.Equal("two", ObscuredPreferences.GetString("list"));

        var written = File.ReadAllBytes(path);
        ObscuredPreferences.SetString("list", "two");
        Assert.True(second.IsFree);
        store.Save();
        store.Flush();
        Assert.Equal(written, File.ReadAllBytes(path));
    }

    private sealed class SnapshotText : PreferenceText
    {
        private readonly string _content;
        private readonly ManualResetEventSlim? _gate;

        public SnapshotText(string content, ManualResetEventSlim? gate)
        {
            _content = content;
            _gate = gate;
        }

        public ManualResetEventSlim Making { get; } = new(false);

        protected override string Make()
        {
            Making.Set();
            _gate?.Wait(TimeSpan.FromSeconds(10));
            return _content;
        }
    }
}
