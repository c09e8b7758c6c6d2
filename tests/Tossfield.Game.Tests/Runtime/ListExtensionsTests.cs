/*
 * Checks random picks and shuffles by replaying the same draws by hand, and covers ranges, subsets
 * and lookup by object. A world created with a seed and EngineRandom.Seed with the same number
 * give the same sequence, so a change in the number or order of draws breaks these tests.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Runtime;

public class ListExtensionsTests
{
    [Fact]
    public void RejectingPredicateFallsBackToTheHundredAndFirstDraw()
    {
        World.Create(new WorldOptions { Seed = 42 });
        var list = Enumerable.Range(0, 10).ToList();
        var tests = 0;

        var picked = list.GetRandomElement(_ => { tests++; return false; });

        EngineRandom.Seed(42);
        var expected = -1;
        // The predicate rejects 100 draws, then draw 101 is returned without being tested; the
        // loop keeps that last value.
        for (var draw = 0; draw < 101; draw++)
        {
            expected = EngineRandom.Range(0, 10);
        }

        Assert.Equal(100, tests);
        Assert.Equal(expected, picked);
    }

    [Fact]
    public void RangedPickStaysInsideTheRangeAndHonoursThePredicate()
    {
        World.Create(new WorldOptions { Seed = 3 });
        var list = Enumerable.Range(0, 20).ToList();

        for (var i = 0; i < 200; i++)
        {
            var picked = list.GetRandomElement(5, 15, v => v % 2 == 0);
            // The end index is exclusive: 15 is out of reach, and 14 is the highest even pick.
            Assert.InRange(picked, 5, 14);
            Assert.Equal(0, picked % 2);
        }
    }

    [Fact]
    public void EmptyRangeIsAClearError()
    {
        World.Create();
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandomElement());
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int> { 1, 2 }.GetRandomElement(1, 1));
    }

    [Fact]
    public void ShuffleSwapsEachPositionWithADrawAtOrAfterIt()
    {
        World.Create(new WorldOptions { Seed = 7 });
        var list = Enumerable.Range(0, 8).ToList();
        list.Shuffle();

        EngineRandom.Seed(7);
        var expected = Enumerable.Range(0, 8).ToArray();
        // The last position has nothing left to swap with, so 8 items take 7 draws. A draw may hit
        // its own position.
        for (var i = 0; i < expected.Length - 1; i++)
        {
            var j = EngineRandom.Range(i, expected.Length);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }

        Assert.Equal(expected, list);
    }

    /// <summary>
    /// An end at or before the start gives an empty list, and an end past the list is cut to its
    /// length: 4 to 99 yields 4 and 5.
    /// </summary>
    [Theory]
    [InlineData(2, 5, new[] { 2, 3, 4 })]
    [InlineData(3, 3, new int[0])]
    [InlineData(4, 2, new int[0])]
    [InlineData(4, 99, new[] { 4, 5 })]
    public void SubsetTakesAnExclusiveEndIndex(int start, int end, int[] expected)
    {
        var list = Enumerable.Range(0, 6).ToList();
        Assert.Equal(expected, list.Subset(start, end));
    }

    [Fact]
    public void IndexOfMatchesTheSameObjectOnly()
    {
        var a = new Version(1, 0);
        var b = new Version(1, 0);
        var list = new List<Version> { a };

        Assert.Equal(0, ListExtensions.IndexOf(list, a));
        // The two versions are equal by value, so List's own IndexOf would return 0; the static
        // call avoids it.
        Assert.Equal(-1, ListExtensions.IndexOf(list, b));
    }
}
