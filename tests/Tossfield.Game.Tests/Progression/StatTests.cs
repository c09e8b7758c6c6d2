/*
 * Checks the stat types that hold one saved value each: numbers, bools and dates, and those that
 * keep a list, a dictionary or an object as JSON text. Each test builds its own stat, changes it
 * through Set or through the live object that Get hands out, then compares the value or text, the
 * dirty flag and the number of Changed events. xUnit makes a new instance for every test, so
 * World.Create runs before any stat is built. The last test takes ObservableList alone, with no
 * stat around it.
 */
using CpiTemplate;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Progression;

public sealed class StatTests
{
    public StatTests()
    {
        World.Create();
    }

    [Fact]
    public void Int_stat_clamps_and_marks_dirty_once_per_effective_change()
    {
        var stat = new IntStat(0, int.MaxValue, 3);
        var changed = 0;
        stat.Changed += () => changed++;

        Assert.False(stat.Set(3));
        Assert.False(stat.IsDirty);
        Assert.Equal(0, changed);

        // -5 is clamped to 0, which differs from the 3 held so far, so this counts as one change.
        Assert.True(stat.Set(-5));
        Assert.Equal(0, stat.Get<int>());
        Assert.True(stat.IsDirty);
        Assert.Equal(1, changed);

        // The comparison is made after clamping: -1 becomes 0, which is already held, so there is
        // no second event.
        Assert.False(stat.Set(-1));
        Assert.Equal(1, changed);
    }

    [Fact]
    public void Number_and_date_stats_clamp_into_their_range()
    {
        var f = new FloatStat(0f, 1f, 0.5f);
        Assert.True(f.Set(7f));
        Assert.Equal(1f, f.Get<float>());
        Assert.False(f.Set(1f));

        // With no start value given, the stat begins at its minimum of -10, although 0 lies in the
        // range.
        var l = new LongStat(-10L, 10L);
        Assert.Equal(-10L, l.Get<long>());
        Assert.True(l.Set(long.MaxValue));
        Assert.Equal(10L, l.Get<long>());

        var d = new DateStat();
        var when = new DateTime(2026, 12, 23, 13, 0, 0, DateTimeKind.Utc);
        Assert.True(d.Set(when));
        // A date is held as its tick count, so Current and Max are compared with ticks.
        Assert.Equal(when.Ticks, d.Current);
        Assert.Equal(when.Ticks, d.Get<DateTime>().Ticks);
        Assert.Equal(DateTime.MaxValue.Ticks, d.Max);

        // The constructor keeps an out-of-range value as given.
        Assert.Equal(50, new IntStat(0, 10, 50).Current);
    }

    [Fact]
    public void Writing_dirty_false_raises_nothing_and_true_raises_every_time()
    {
        var stat = new BoolStat(false);
        var changed = 0;
        stat.Changed += () => changed++;
        // Writing true raises the event even when the flag is already true, so two writes of true
        // and one of false give 2.
        stat.IsDirty = true;
        stat.IsDirty = true;
        stat.IsDirty = false;
        Assert.Equal(2, changed);
    }

    [Fact]
    public void Reading_or_writing_as_another_type_fails_with_a_cast_error()
    {
        var stat = new IntStat(0, 10, 5);
        // An int is not converted to float. The refused Set must leave both the value and the flag
        // as they were.
        Assert.Throws<InvalidCastException>(() => stat.Get<float>());
        Assert.Throws<InvalidCastException>(() => stat.Set(1f));
        Assert.Equal(5, stat.Current);
        Assert.False(stat.IsDirty);

        var list = new ListStat<UpgradeData>(string.Empty);
        Assert.Throws<InvalidCastException>(() => list.Set(3));
        Assert.Throws<InvalidCastException>(() => list.Get<string>());
    }

    /// <summary>
    /// Empty text, null and a bare array all end up in the object form with "_list". In the last
    /// case the spaces go and UpgradeKey comes first again, so equal lists give equal text. Loading
    /// is not a change, hence the clean flag.
    /// </summary>
    [Theory]
    [InlineData("", "{\"_list\":[]}")]
    [InlineData(null, "{\"_list\":[]}")]
    [InlineData("[]", "{\"_list\":[]}")]
    [InlineData("[{\"UpgradeKey\":\"PowerUpgradeKey\",\"UpgradeLevel\":4}]", "{\"_list\":[{\"UpgradeKey\":\"PowerUpgradeKey\",\"UpgradeLevel\":4}]}")]
    [InlineData("{\"_list\" : [ {\"UpgradeLevel\":2, \"UpgradeKey\":\"FireRateUpgradeKey\"} ]}", "{\"_list\":[{\"UpgradeKey\":\"FireRateUpgradeKey\",\"UpgradeLevel\":2}]}")]
    public void List_stat_keeps_the_compact_json_text_of_its_list(string? given, string expected)
    {
        var stat = new ListStat<UpgradeData>(given);
        Assert.Equal(expected, stat.Current);
        Assert.False(stat.IsDirty);
    }

    [Fact]
    public void A_change_of_the_live_list_marks_the_stat_dirty_and_refreshes_its_text()
    {
        var stat = new ListStat<UpgradeData>(string.Empty);
        var changed = 0;
        stat.Changed += () => changed++;
        var live = stat.Get<ObservableList<UpgradeData>>();
        // Get returns the same instance each time, so a caller may hold on to the list and see
        // later changes.
        Assert.Same(live, stat.Get<ObservableList<UpgradeData>>());

        // Two adds and one removal give three events, and only the second entry is left in the
        // text.
        live.Add(new UpgradeData("PowerUpgradeKey", 1));
        live.Add(new UpgradeData("FireRateUpgradeKey", 3));
        live.RemoveAt(0);

        Assert.Equal(3, changed);
        Assert.True(stat.IsDirty);
        Assert.Equal("{\"_list\":[{\"UpgradeKey\":\"FireRateUpgradeKey\",\"UpgradeLevel\":3}]}", stat.Current);
    }

    [Fact]
    public void Setting_list_text_refills_the_live_list_and_bad_text_changes_nothing()
    {
        var stat = new ListStat<UpgradeData>(string.Empty);
        var live = stat.Get<ObservableList<UpgradeData>>();
        // The text is read into the list already handed out, so a held reference shows the new
        // entry.
        Assert.True(stat.Set("{\"_list\":[{\"UpgradeKey\":\"A\",\"UpgradeLevel\":2}]}"));
        Assert.Same(live, stat.Get<ObservableList<UpgradeData>>());
        Assert.Equal(new UpgradeData("A", 2), live[0]);
        Assert.False(stat.Set(stat.Current!));

        var before = stat.Current;
        // The text breaks off in the middle of an entry. Both the text and the live list, with its
        // one entry, must survive the failed parse.
        Assert.ThrowsAny<Exception>(() => stat.Set("{\"_list\":[{\"UpgradeKey\":"));
        Assert.Equal(before, stat.Current);
        Assert.Single(live);
    }

    [Fact]
    public void Reconstruct_adopts_stored_text_as_is_without_marking_dirty()
    {
        var stat = new ListStat<UpgradeData>(string.Empty);
        // Reconstruct fills the list like Set does, but leaves the stat clean because stored text
        // needs no saving.
        stat.Reconstruct("{\"_list\":[{\"UpgradeKey\":\"A\",\"UpgradeLevel\":5}]}");
        Assert.False(stat.IsDirty);
        Assert.Equal(5, stat.Get<ObservableList<UpgradeData>>()[0].UpgradeLevel);

        // The array form of older versions is accepted by the constructor only.
        Assert.ThrowsAny<Exception>(() => stat.Reconstruct("[]"));
    }

    [Fact]
    public void Dictionary_stat_writes_two_parallel_arrays()
    {
        var stat = new DictStat<string, int>(string.Empty);
        Assert.Equal("{\"_keys\":[],\"_values\":[]}", stat.Current);
        var dict = stat.Get<ObservableDict<string, int>>();
        // Both Add and the indexer mark the stat dirty. A key and its value share an index: "b"
        // and 2 both stand at index 1.
        dict.Add("a", 1);
        dict["b"] = 2;
        Assert.True(stat.IsDirty);
        Assert.Equal("{\"_keys\":[\"a\",\"b\"],\"_values\":[1,2]}", stat.Current);

        var copy = new DictStat<string, int>(stat.Current);
        Assert.Equal(2, copy.Get<ObservableDict<string, int>>()["b"]);
    }

    [Fact]
    public void Object_stat_follows_its_model()
    {
        var stat = new ObjectStat<ScientificFloat>(string.Empty);
        Assert.Equal("{\"_prefix\":0,\"_power\":0}", stat.Current);
        // Writing a property of the model is enough to mark the stat dirty and renew its text,
        // with no call of Set.
        stat.ObjectModel.Power = 3;
        Assert.True(stat.IsDirty);
        Assert.Equal("{\"_prefix\":0,\"_power\":3}", stat.Current);

        var loaded = new ObjectStat<ScientificFloat>("{\"_prefix\":1.5,\"_power\":3}");
        Assert.Equal(new ScientificFloat(1.5f, 3), loaded.Get<ScientificFloat>());
    }

    [Fact]
    public void Observable_list_watches_model_elements_until_they_leave()
    {
        var list = new ObservableList<ScientificFloat>();
        var changed = 0;
        list.Changed += () => changed++;
        var element = new ScientificFloat(1f, 1);
        list.Add(element);
        // The add is the first event and the element's own change the second.
        element.Power = 2;
        Assert.Equal(2, changed);

        Assert.True(list.Remove(element));
        // The first Remove raises the third event. The second finds nothing and raises none, and
        // the element's later change no longer reaches the list, so the count stays 3.
        Assert.False(list.Remove(element));
        element.Power = 3;
        Assert.Equal(3, changed);
    }
}
