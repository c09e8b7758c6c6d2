/*
 * Checks how SerializableDictionary moves its entries to and from the parallel arrays StoredKeys
 * and StoredValues. OnBeforeSerialize fills the arrays from the map, and OnAfterDeserialize loads
 * the map from them and sets them to null. The tests call these hooks directly, except the last,
 * where RecordJson has to call them.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Runtime;

public class SerializableDictionaryTests
{
    [Fact]
    public void LoadingRepeatedKeysKeepsTheLastValueAndReleasesTheArrays()
    {
        var dictionary = new SerializableDictionary<string, int>
        {
            StoredKeys = new[] { "a", "b", "a" },
            StoredValues = new[] { 1, 2, 3 },
        };

        // Pairs are applied in array order, so "a" is first 1 and then 3.
        dictionary.OnAfterDeserialize();

        Assert.Equal(2, dictionary.Count);
        Assert.Equal(3, dictionary["a"]);
        Assert.Equal(2, dictionary["b"]);
        Assert.Null(dictionary.StoredKeys);
        Assert.Null(dictionary.StoredValues);
    }

    /// <summary>
    /// A count of -1 stands for a null array. Unequal lengths or a missing array cancel the whole
    /// load, so not even the pairs that match up are taken.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(-1, 2)]
    [InlineData(2, -1)]
    public void MismatchedOrMissingArraysLeaveTheMapAsItWas(int keyCount, int valueCount)
    {
        var dictionary = new SerializableDictionary<string, int> { ["kept"] = 7 };
        dictionary.StoredKeys = keyCount < 0 ? null : Enumerable.Range(0, keyCount).Select(i => "k" + i).ToArray();
        dictionary.StoredValues = valueCount < 0 ? null : new int[valueCount];

        dictionary.OnAfterDeserialize();

        Assert.Equal(new[] { KeyValuePair.Create("kept", 7) }, dictionary);
    }

    [Fact]
    public void RoundTripThroughTheArraysKeepsEveryEntry()
    {
        var source = new SerializableDictionary<string, int> { ["x"] = 1, ["y"] = 2, ["z"] = 3 };
        source.OnBeforeSerialize();
        Assert.Equal(new[] { "x", "y", "z" }, source.StoredKeys);
        Assert.Equal(new[] { 1, 2, 3 }, source.StoredValues);

        var copy = new SerializableDictionary<string, int> { StoredKeys = source.StoredKeys, StoredValues = source.StoredValues };
        copy.OnAfterDeserialize();

        // Sorted on both sides, so the comparison does not depend on enumeration order.
        Assert.Equal(source.OrderBy(p => p.Key), copy.OrderBy(p => p.Key));
    }

    [Fact]
    public void AddOfAnExistingKeyFailsLikeTheStandardMapWhileTheIndexerReplaces()
    {
        var dictionary = new SerializableDictionary<string, int> { { "a", 1 } };

        // The failed Add must leave the entry alone; only the indexer overwrites.
        Assert.Throws<ArgumentException>(() => dictionary.Add("a", 2));
        dictionary["a"] = 5;

        Assert.Equal(5, dictionary["a"]);
    }

    public sealed class Progress
    {
        public string? Step;
        public int Seconds;
    }

    public sealed class ProgressTable : SerializableDictionary<string, Progress>
    {
    }

    [Fact]
    public void RecordJsonStoresTheDictionaryAsItsTwoParallelArrays()
    {
        var table = new ProgressTable
        {
            ["level_1"] = new Progress { Step = "start", Seconds = 3 },
            ["level_2"] = new Progress { Step = "end", Seconds = 10 },
        };

        // No hook is called here, so the filled arrays in the JSON and the null StoredKeys in the
        // copy show that RecordJson runs both. The arrays are written as m_keys and m_values, not
        // under their property names.
        var json = RecordJson.Serialize(table);
        var copy = RecordJson.Deserialize<ProgressTable>(json)!;

        Assert.Equal(
            "{\"m_keys\":[\"level_1\",\"level_2\"],\"m_values\":[{\"Step\":\"start\",\"Seconds\":3},{\"Step\":\"end\",\"Seconds\":10}]}",
            json);
        Assert.Equal(10, copy["level_2"].Seconds);
        Assert.Equal(2, copy.Count);
        Assert.Null(copy.StoredKeys);
    }
}
