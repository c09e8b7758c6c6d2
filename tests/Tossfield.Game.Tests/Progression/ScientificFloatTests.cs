/*
 * Pins the behaviour of ScientificFloat, a mutable number held as a float prefix and a power of
 * ten. Construction brings the prefix to a magnitude from 1 up to 10 and moves the shift into the
 * power, with zero always at power 0. Arithmetic, comparison, parsing and label text build on that
 * form. Writing Prefix or Power directly skips the normalizing, which some tests use to create
 * unusual values.
 */
using CpiTemplate;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Progression;

public sealed class ScientificFloatTests
{
    public ScientificFloatTests()
    {
        // Gives each test case fresh engine state, including for those that listen to the log.
        World.Create();
    }

    /// <summary>
    /// The given power is added to the shift: 1000 is 1 with power 3, and with -1 given the result
    /// is power 2. Zero drops whatever power it was given.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 0, 1.25f, 1)]
    [InlineData(-250f, 0, -2.5f, 2)]
    [InlineData(0.01f, 0, 1f, -2)]
    [InlineData(3f, 7, 3f, 7)]
    [InlineData(0f, 9, 0f, 0)]
    [InlineData(1000f, -1, 1f, 2)]
    public void Construction_normalizes_the_prefix(float prefix, int power, float expectedPrefix, int expectedPower)
    {
        var value = new ScientificFloat(prefix, power);
        Assert.Equal(expectedPrefix, value.Prefix, 5);
        Assert.Equal(expectedPower, value.Power);
    }

    [Fact]
    public void A_magnitude_below_one_that_is_not_a_power_of_ten_fails()
    {
        // 0.5 would have to become 5 with power -1, but the constructor throws. 0.01 is accepted
        // above because it is an exact power of ten.
        var e = Assert.Throws<ArgumentException>(() => new ScientificFloat(0.5f, 0));
        Assert.StartsWith("Prefix of a scientific expression should be higher than 1!", e.Message);
    }

    /// <summary>
    /// Each row holds the two operands, the operator and the normalized result. 5E+2 is aligned to
    /// 0.5E+3 before it is added to 1E+3, giving 1.5E+3. 2E+3 / 4E+1 is first 0.5E+2 and must come
    /// out as 5E+1, so division has to shift small prefixes up itself. Equal operands subtract to
    /// plain zero with power 0.
    /// </summary>
    public static TheoryData<float, int, char, float, int, float, int> Arithmetic => new()
    {
        { 9f, 0, '+', 2f, 0, 1.1f, 1 },
        { 1f, 3, '+', 5f, 2, 1.5f, 3 },
        { 1f, 3, '-', 1f, 3, 0f, 0 },
        { 1f, 3, '-', 2f, 3, -1f, 3 },
        { 2f, 3, '*', 5f, 2, 1f, 6 },
        { 3f, 0, '*', 0f, 0, 0f, 0 },
        { 2f, 3, '/', 4f, 1, 5f, 1 },
        { 0f, 0, '/', 4f, 1, 0f, 0 },
        { 9f, 4, '/', 3f, -2, 3f, 6 },
    };

    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void The_four_operators(float ap, int aw, char op, float bp, int bw, float expectedPrefix, int expectedPower)
    {
        var a = new ScientificFloat(ap, aw);
        var b = new ScientificFloat(bp, bw);
        var result = op switch
        {
            '+' => a + b,
            '-' => a - b,
            '*' => a * b,
            _ => a / b,
        };
        Assert.Equal(expectedPrefix, result.Prefix, 5);
        Assert.Equal(expectedPower, result.Power);
    }

    /// <summary>
    /// A float prefix carries about seven digits, so an operand this much smaller cannot change the
    /// sum. No new object is made: result and operand are the same mutable instance, and a later
    /// write to one shows in the other.
    /// </summary>
    [Fact]
    public void Operands_more_than_thirty_powers_apart_return_the_larger_object_itself()
    {
        var big = new ScientificFloat(1f, 40);
        var small = new ScientificFloat(1f, 0);
        Assert.Same(big, big + small);
        Assert.Same(big, small + big);
        Assert.Same(big, big - small);

        // Here the larger operand is subtracted, so it cannot be returned as it is; the result is
        // its negation.
        var negated = small - big;
        Assert.Equal(-1f, negated.Prefix);
        Assert.Equal(40, negated.Power);
    }

    [Fact]
    public void Division_by_zero_fails()
    {
        Assert.Throws<DivideByZeroException>(() => new ScientificFloat(1f, 0) / ScientificFloat.Zero);
    }

    [Fact]
    public void Comparisons_look_at_the_power_first()
    {
        var small = new ScientificFloat(9f, 2);
        var large = new ScientificFloat(1f, 3);
        Assert.True(large > small);
        Assert.True(small < large);
        Assert.True(large >= new ScientificFloat(1f, 3));
        // A separate object with equal content, so the comparisons are decided by value and not by
        // reference.
        var same = new ScientificFloat(9f, 2);
        Assert.True(small <= same);
        Assert.False(small > same);
        // Max and Min hand back the chosen operand itself, not a copy.
        Assert.Same(large, ScientificFloat.Max(small, large));
        Assert.Same(small, ScientificFloat.Min(small, large));

        // A negative value with a higher power counts as greater.
        Assert.True(new ScientificFloat(-1f, 5) > new ScientificFloat(1f, 2));
    }

    [Fact]
    public void Equality_treats_every_zero_alike_and_handles_absent_values()
    {
        var zeroA = ScientificFloat.Zero;
        var zeroB = new ScientificFloat(0f, 5);
        // Set through the property, so this zero keeps power -7, a state the constructor does not
        // produce. Equality must ignore the power when the prefix is zero.
        zeroB.Power = -7;
        Assert.True(zeroA == zeroB);
        Assert.True(new ScientificFloat(1.5f, 3) == new ScientificFloat(15f, 2));
        Assert.True(new ScientificFloat(1.5f, 3) != new ScientificFloat(1.5f, 4));

        ScientificFloat? none = null;
        // The operator accepts null on either side: two nulls are equal, and null differs from
        // zero.
        Assert.True(none == null);
        Assert.False(zeroA == none);
        Assert.True(zeroA.Equals(zeroB));
    }

    /// <summary>
    /// The exponent carries its sign even when positive. The cast from float accepts 0.0002, which
    /// is not a power of ten, unlike the constructor with 0.5.
    /// </summary>
    [Theory]
    [InlineData(1500f, "1.5E+3")]
    [InlineData(0.0002f, "2E-4")]
    [InlineData(0f, "0E+0")]
    [InlineData(-3f, "-3E+0")]
    public void Text_form(float value, string expected)
    {
        Assert.Equal(expected, ((ScientificFloat)value).ToString());
    }

    [Fact]
    public void Conversions_from_numbers()
    {
        ScientificFloat fromInt = 123456;
        Assert.Equal(1.23456f, fromInt.Prefix, 5);
        Assert.Equal(5, fromInt.Power);

        ScientificFloat fromUlong = 20000000000UL;
        Assert.Equal(2f, fromUlong.Prefix);
        Assert.Equal(10, fromUlong.Power);

        // 1e300 is far beyond the range of float, so the power has to be split off before the
        // prefix is narrowed.
        ScientificFloat fromDouble = 1e300;
        Assert.Equal(1f, fromDouble.Prefix);
        Assert.Equal(300, fromDouble.Power);

        // The smallest positive float becomes zero instead of failing in the constructor.
        ScientificFloat tiny = float.Epsilon;
        Assert.Equal(0f, tiny.Prefix);
    }

    [Fact]
    public void Conversions_to_numbers_report_overflow_and_give_zero()
    {
        Assert.Equal(1500d, (double)new ScientificFloat(1.5f, 3), 6);
        Assert.Equal(1500UL, (ulong)new ScientificFloat(1.5f, 3));
        // A negative value goes through a signed integer, so -1500 wraps to 2^64 - 1500.
        Assert.Equal(unchecked((ulong)-1500L), (ulong)new ScientificFloat(-1.5f, 3));

        var lines = new List<string>();
        EngineLog.MessageReceived += (text, _, kind) => lines.Add(kind + " " + text);
        // 1E+400 exceeds the largest double, about 1.8E+308. The cast logs an error and returns 0
        // instead of infinity or an exception.
        Assert.Equal(0d, (double)new ScientificFloat(1f, 400));
        Assert.Equal(0UL, (ulong)new ScientificFloat(1f, 400));
        Assert.Equal(
            new[] { "Error 1E+400 cannot be converted to double. Overflow", "Error 1E+400 cannot be converted to ulong. Overflow" },
            lines);
    }

    [Fact]
    public void Writing_prefix_or_power_raises_property_changed_only_on_a_new_value()
    {
        var value = new ScientificFloat(2f, 3);
        var raised = 0;
        value.PropertyChanged += () => raised++;
        value.Prefix = 2f;
        value.Power = 3;
        Assert.Equal(0, raised);
        // Both values are new, so each write raises the event once. The prefix stays 20 and is not
        // normalized to 2 with a higher power.
        value.Prefix = 20f;
        value.Power = 4;
        Assert.Equal(2, raised);
        Assert.Equal(20f, value.Prefix);
    }

    /// <summary>
    /// The power is the digit count less one, so ten digits give 9. Only the leading six digits
    /// reach the prefix, cut and not rounded: 1.23456, not 1.23457. Text that is no number gives
    /// zero without an exception.
    /// </summary>
    [Theory]
    [InlineData("1234567890", 1.23456f, 9)]
    [InlineData("7", 7f, 0)]
    [InlineData("42", 4.2f, 1)]
    [InlineData("0", 0f, 0)]
    [InlineData("abc", 0f, 0)]
    public void Parsing_a_digit_string(string text, float expectedPrefix, int expectedPower)
    {
        var value = text.ParseScientificFloat();
        Assert.Equal(expectedPrefix, value.Prefix, 5);
        Assert.Equal(expectedPower, value.Power);
    }

    /// <summary>
    /// Upper and lower case E and an optional plus are accepted, and the result is normalized: 25e1
    /// becomes 2.5 with power 2.
    /// </summary>
    [Theory]
    [InlineData("1.5E3", 1.5f, 3)]
    [InlineData("1.5E+3", 1.5f, 3)]
    [InlineData("-2e-4", -2f, -4)]
    [InlineData("0E+0", 0f, 0)]
    [InlineData("25e1", 2.5f, 2)]
    public void Parsing_the_text_form(string text, float expectedPrefix, int expectedPower)
    {
        var value = text.ParseScientificFloatString();
        Assert.Equal(expectedPrefix, value.Prefix, 5);
        Assert.Equal(expectedPower, value.Power);
        // Text written by ToString must parse back to an equal value.
        Assert.Equal(value, value.ToString().ParseScientificFloatString());
    }

    [Fact]
    public void Text_without_an_exponent_is_refused_clearly()
    {
        // The message must quote the refused text, so a log shows which value was bad.
        var e = Assert.Throws<FormatException>(() => "1.5".ParseScientificFloatString());
        Assert.Contains("'1.5'", e.Message);
    }

    /// <summary>
    /// The power is split into a multiple of three for the suffix and a rest that shifts the
    /// prefix. 1.2345 with power 4 is 12.345k, rounded to 12.35k. Below a thousand no decimals are
    /// shown, so 999.4 becomes 999, and trailing zeros are dropped.
    /// </summary>
    [Theory]
    [InlineData(1.2345f, 4, 2, "12.35k")]
    [InlineData(5f, 6, 2, "5m")]
    [InlineData(9.994f, 2, 2, "999")]
    [InlineData(1.5f, 1, 2, "15")]
    [InlineData(2.5f, 9, 1, "2.5b")]
    [InlineData(1f, 12, 0, "1t")]
    [InlineData(3.21f, 16, 2, "32.1aa")]
    public void Beautify(float prefix, int power, int places, string expected)
    {
        Assert.Equal(expected, new ScientificFloat(prefix, power).Beautify(places));
    }

    /// <summary>
    /// The suffix changes every three powers, so 14 still gives t. Letter pairs start at 15 with aa
    /// and advance like digits: 90 is 25 steps on, at az, and 93 rolls over to ba.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "")]
    [InlineData(3, "k")]
    [InlineData(6, "m")]
    [InlineData(9, "b")]
    [InlineData(14, "t")]
    [InlineData(15, "aa")]
    [InlineData(18, "ab")]
    [InlineData(90, "az")]
    [InlineData(93, "ba")]
    public void PresentationPostFix(int power, string expected)
    {
        Assert.Equal(expected, Extensions.PresentationPostFix(power));
    }

    [Fact]
    public void Round_and_floor_change_the_value_in_place()
    {
        var value = new ScientificFloat(1.23456f, 2);
        // Round returns the instance it was called on, so a caller that needs the old value must
        // keep a copy.
        Assert.Same(value, value.Round(2));
        Assert.Equal(1.23f, value.Prefix, 5);

        // Floor cuts the extra decimals: 1.239 gives 1.23, where rounding would give 1.24.
        var floored = new ScientificFloat(1.239f, 5).FloorToInt(2);
        Assert.Equal(1.23f, floored.Prefix, 5);

        // Never more decimals than the power allows.
        Assert.Equal(1.2f, new ScientificFloat(1.26f, 1).FloorToInt(4).Prefix, 5);
    }
}
