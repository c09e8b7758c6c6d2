/*
 * Pins the label text that KiloFormatter gives for int and long amounts, and the Clamp extension.
 * Magnitudes below 10000 are written in full with a dot between thousands. Larger ones get a
 * suffix and at most one decimal, cut rather than rounded.
 */
using CpiTemplate;
using Xunit;

namespace Tossfield.Game.Tests.Progression;

public sealed class KiloFormatterTests
{
    /// <summary>
    /// 999999 stays 999.9K because the rest is cut, and 10099 loses its zero decimal to become 10K.
    /// int.MinValue is a case of its own, since its magnitude does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1990, "1.990")]
    [InlineData(9999, "9.999")]
    [InlineData(-9999, "-9.999")]
    [InlineData(10000, "10K")]
    [InlineData(10099, "10K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1M")]
    [InlineData(1999999, "1.9M")]
    [InlineData(1000000000, "1B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-12345, "-12.3K")]
    [InlineData(int.MinValue, "-2.1B")]
    public void Int_labels(int amount, string expected)
    {
        Assert.Equal(expected, KiloFormatter.KiloFormat(amount));
    }

    /// <summary>
    /// T is the last suffix, so long.MinValue keeps a long number in front of it.
    /// </summary>
    [Theory]
    [InlineData(9999L, "9.999")]
    [InlineData(12345L, "12.3K")]
    [InlineData(1999999L, "1.9M")]
    [InlineData(999999999999L, "999.9B")]
    [InlineData(1000000000000L, "1T")]
    [InlineData(45678900000000L, "45.6T")]
    [InlineData(-1000000000000L, "-1T")]
    [InlineData(long.MinValue, "-9223372T")]
    public void Long_labels(long amount, string expected)
    {
        Assert.Equal(expected, KiloFormatter.KiloFormat(amount));
    }

    [Theory]
    [InlineData(5, 1, 10, 5)]
    [InlineData(-5, 1, 10, 1)]
    [InlineData(15, 10, 1, 10)]
    [InlineData(0, 10, 1, 1)]
    public void Clamp_takes_the_edges_in_either_order(int value, int edge1, int edge2, int expected)
    {
        Assert.Equal(expected, value.Clamp(edge1, edge2));
    }
}
