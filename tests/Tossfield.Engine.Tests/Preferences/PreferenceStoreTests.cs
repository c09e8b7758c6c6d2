/*
 * Checks the preference store's file handling: what survives a reopen, when a save counts as
 * written, and what happens to a damaged file. Changes stay in memory until Save takes a snapshot;
 * a background write puts it on disk, and Flush or Dispose waits for that. The tests therefore
 * flush or dispose a store before they look at the file or open it again. The last test covers the
 * Preferences facade, which forwards to one current store that World.Create replaces.
 */
using Xunit;

namespace Tossfield.Engine.Tests.Preferences;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesAndTheirTypesSurviveARestart()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        using (var store = PreferenceStore.Open(path))
        {
            Assert.Null(store.LoadProblem);
            // Quotes, a line break and a control character need escaping in JSON, and the ë tests
            // the text encoding.
            store.SetString("name", "Zoë \"quoted\"\n\u0001");
            store.SetString("empty", string.Empty);
            store.SetInt("level", -42);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("volume", 0.1f);
            // JSON has no number literal for NaN or infinity, so these two values need a form of
            // their own in the file.
            store.SetFloat("odd", float.NaN);
            store.SetFloat("far", float.NegativeInfinity);
            store.Save();
        }

        using var reopened = PreferenceStore.Open(path);
        Assert.Null(reopened.LoadProblem);
        Assert.Equal("Zoë \"quoted\"\n\u0001", reopened.GetString("name"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal(-42, reopened.GetInt("level"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("far"));
        // The key exists but holds a string, so reading it as an int yields the given default,
        // just as a missing key would.
        Assert.Equal(7, reopened.GetInt("name", 7));
        Assert.Equal("fallback", reopened.GetString("level", "fallback"));
        Assert.Equal(1.5f, reopened.GetFloat("level", 1.5f));
        Assert.False(reopened.HasKey("missing"));
    }

    [Fact]
    public void A_save_ticket_reports_when_its_snapshot_is_on_disk()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        using var store = PreferenceStore.Open(path);
        store.SetInt("step", 1);
        var first = store.Save();
        store.SetInt("step", 2);
        var second = store.Save();
        // Tickets grow with each save, and the first must also count as saved when its snapshot
        // was overtaken by the second, or a caller waiting on it would wait forever.
        Assert.True(second > first);
        store.Flush();
        Assert.True(store.IsSaved(first) && store.IsSaved(second));
        using (var reopened = PreferenceStore.Open(path))
        {
            Assert.Equal(2, reopened.GetInt("step"));
        }

        // A store that writes nothing has nothing to wait for.
        var memory = PreferenceStore.InMemory();
        Assert.True(memory.IsSaved(memory.Save()));
    }

    /// <summary>
    /// The cases are, in order: an empty file, plain text, JSON cut off before its last two braces,
    /// an array as root, a foreign format name, version 99, a fraction under the int tag, and one
    /// entry with two type tags. The last four are valid JSON, so parsing alone would not catch
    /// them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"format\":\"tossfield-preferences\",\"version\":1,\"values\":{\"a\":{\"s\":\"x\"}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":\"something-else\",\"version\":1,\"values\":{}}")]
    [InlineData("{\"format\":\"tossfield-preferences\",\"version\":99,\"values\":{}}")]
    [InlineData("{\"format\":\"tossfield-preferences\",\"version\":1,\"values\":{\"a\":{\"i\":1.5}}}")]
    [InlineData("{\"format\":\"tossfield-preferences\",\"version\":1,\"values\":{\"a\":{\"s\":\"x\",\"i\":1}}}")]
    public void CorruptFileIsReportedAndKeptAsideAndLaterSavesLeaveTheCopyAlone(string contents)
    {
        World.Create();
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        File.WriteAllText(path, contents);
        var errors = new List<string>();
        EngineLog.MessageReceived += (text, _, kind) =>
        {
            if (kind == LogKind.Error)
            {
                errors.Add(text);
            }
        };

        using (var store = PreferenceStore.Open(path))
        {
            Assert.NotNull(store.LoadProblem);
            Assert.Contains("prefs.json.corrupt", store.LoadProblem);
            // The problem is logged as an error once, with the same text that LoadProblem returns.
            Assert.Equal(store.LoadProblem, Assert.Single(errors));
            Assert.False(store.HasKey("a"));
            // A store that failed to load starts empty but still works, and its save must create a
            // new file without touching the kept copy.
            store.SetInt("fresh", 1);
            store.Save();
        }

        Assert.Equal(new[] { "prefs.json", "prefs.json.corrupt" }, folder.FileNames());
        Assert.Equal(contents, File.ReadAllText(path + ".corrupt"));
        using var reopened = PreferenceStore.Open(path);
        Assert.Null(reopened.LoadProblem);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void ASecondCorruptionDoesNotReplaceTheFirstKeptCopy()
    {
        World.Create();
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        File.WriteAllText(path, "first broken");
        // Opening is enough to move the broken file aside; no save is needed.
        PreferenceStore.Open(path).Dispose();
        File.WriteAllText(path, "second broken");

        using var store = PreferenceStore.Open(path);

        Assert.Equal("first broken", File.ReadAllText(path + ".corrupt"));
        // The plain .corrupt name is taken by the first copy, so the second one gets a number
        // added.
        Assert.Equal("second broken", File.ReadAllText(path + ".corrupt.1"));
    }

    [Fact]
    public void ManySavesCoalesceIntoTheLatestSnapshotAndLeaveNoTemporaryFile()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        // A temporary file left behind must neither count as a load problem nor remain once the
        // store has saved.
        File.WriteAllText(path + ".tmp", "left over by a crash");
        using (var store = PreferenceStore.Open(path))
        {
            Assert.Null(store.LoadProblem);
            // Runs from 0 to 200 inclusive, so the last saved snapshot holds 200 however many of
            // the writes in between were skipped.
            for (var i = 0; i <= 200; i++)
            {
                store.SetInt("counter", i);
                store.Save();
            }

            // Set but not saved: Flush waits for saves already asked for and takes no new
            // snapshot, nor does Dispose, so the reopened store reads 200 and not -1.
            store.SetInt("counter", -1);
            store.Flush();
            Assert.Equal(new[] { "prefs.json" }, folder.FileNames());
        }

        using var reopened = PreferenceStore.Open(path);
        Assert.Equal(200, reopened.GetInt("counter"));
    }

    [Fact]
    public void FolderFlushReachesTheOperatingSystem()
    {
        using var folder = new TempFolder();
        // The result tells whether the flush worked: true for a real folder, false for one that
        // does not exist.
        Assert.True(DirectorySync.Flush(folder.Path));
        Assert.False(DirectorySync.Flush(folder.File("no-such-folder")));
    }

    [Fact]
    public void SuspendedSavesWriteNothingAndDeleteAllThenSaveEmptiesTheFile()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        using (var store = PreferenceStore.Open(path))
        {
            store.SetString("a", "1");
            store.SetString("b", "2");
            store.Save();
            store.Flush();

            // While saves are suspended the deletion affects the memory alone, so the file keeps
            // both values and the reopened store still finds "a".
            store.SavesSuspended = true;
            store.DeleteAll();
            store.Save();
        }

        using (var reopened = PreferenceStore.Open(path))
        {
            Assert.True(reopened.HasKey("a"));
            reopened.DeleteKey("a");
            Assert.False(reopened.HasKey("a"));
            reopened.DeleteAll();
            Assert.False(reopened.HasKey("b"));
            reopened.Save();
        }

        // An emptied store is saved as a valid file with no values, which loads without a problem.
        using var emptied = PreferenceStore.Open(path);
        Assert.Null(emptied.LoadProblem);
        Assert.False(emptied.HasKey("b"));
    }

    [Fact]
    public void FacadeUsesAnInMemoryStoreUntilToldOtherwiseAndResetsToOne()
    {
        using var folder = new TempFolder();
        World.Create();
        Tossfield.Engine.Preferences.SetInt("x", 3);
        // A null file path marks a store that lives in memory.
        Assert.Null(Tossfield.Engine.Preferences.Store.FilePath);

        var store = PreferenceStore.Open(folder.File("prefs.json"));
        Tossfield.Engine.Preferences.Use(store);
        // Use swaps the store and copies nothing over, so "x" stays behind in the old one.
        Assert.False(Tossfield.Engine.Preferences.HasKey("x"));
        Tossfield.Engine.Preferences.SetFloat("y", 2f);
        Assert.Equal(2f, store.GetFloat("y"));
        Tossfield.Engine.Preferences.Save();
        Tossfield.Engine.Preferences.Flush();
        Assert.True(File.Exists(folder.File("prefs.json")));

        World.Create();
        Assert.NotSame(store, Tossfield.Engine.Preferences.Store);
        Assert.False(Tossfield.Engine.Preferences.HasKey("y"));
    }
}
