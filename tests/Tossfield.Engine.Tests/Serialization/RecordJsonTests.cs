/*
 * Pins down the JSON text that RecordJson writes, what it reads back and how it reports bad input.
 * The nested types supply the cases: Step mixes inherited, public, private and excluded fields,
 * Everything gathers the supported field types, and Unsupported holds one that is refused. Tests
 * either compare exact text, send a record through Serialize and Deserialize, or feed in
 * hand-written JSON and look at the result or the exception message.
 */
using Xunit;

namespace Tossfield.Engine.Tests.Serialization;

public class RecordJsonTests
{
    public enum Outcome
    {
        None = 0,
        Won = 3,
        Lost = -2,
    }

    public class BaseRecord
    {
        public int Id;
    }

    public class Step : BaseRecord
    {
        public string? Name;
        public Outcome Result;
        public float Duration;

        /// <summary>
        /// The attribute brings a private field into the JSON under its own name, while _hidden
        /// below has none and is left out.
        /// </summary>
        [RecordField]
        private long _ticks;

        /// <summary>
        /// Because it is not written, a Step that was read back holds this 9 whatever the source
        /// held, which shows that initializers run when a record is created.
        /// </summary>
        private int _hidden = 9;

        [NonSerialized]
        public int Transient;

        public Step()
        {
        }

        public Step(long ticks, int hidden)
        {
            _ticks = ticks;
            _hidden = hidden;
        }

        public long Ticks => _ticks;

        public int Hidden => _hidden;

        /// <summary>
        /// The attribute targets the compiler-made backing field, yet the JSON must carry the
        /// property's name, Attempts.
        /// </summary>
        [field: RecordField]
        public int Attempts { get; set; }
    }

    public struct Point
    {
        public int X;
        public int Y;
    }

    public class Everything
    {
        public bool Flag;
        public int Int;
        public long Long;
        public float Single;
        public double Double;
        public string? Text;
        public Outcome Outcome;
        public DateTime? When;
        public DateTime? Never;
        public int[]? Numbers;
        public List<string>? Words;
        public List<Step>? Steps;
        public Step? Nested;
        public Step? Absent;
        public Point Where;
        public Point? MaybeWhere;
        public float[]? Specials;
        /// <summary>
        /// A value other than int's default tells a member missing from the JSON, which keeps 42,
        /// from one that was reset to 0.
        /// </summary>
        public int DefaultedByConstructor = 42;
    }

    [Fact]
    public void WritesCompactFieldsByDeclaredNameBaseFirstWithEnumsAsIntegers()
    {
        var step = new Step(1234567890123L, 5) { Id = 7, Name = "Tutorial <1>", Result = Outcome.Lost, Duration = 0.1f, Transient = 3, Attempts = 2 };

        // Id comes first because it is declared in the base class. The hidden 5 and the Transient
        // 3 are absent, Lost is written as -2, the angle brackets stay unescaped, and 0.1f appears
        // as 0.1 without the extra digits of a widened double.
        Assert.Equal(
            "{\"Id\":7,\"Name\":\"Tutorial <1>\",\"Result\":-2,\"Duration\":0.1,\"_ticks\":1234567890123,\"Attempts\":2}",
            RecordJson.Serialize(step));
    }

    [Fact]
    public void EverySupportedTypeRoundTrips()
    {
        var source = new Everything
        {
            Flag = true,
            Int = int.MinValue,
            Long = long.MaxValue,
            Single = 1f / 3f,
            Double = Math.PI,
            Text = "quote \" backslash \\ line\n unicode é ✓",
            Outcome = Outcome.Won,
            When = new DateTime(2024, 5, 1, 10, 0, 0, 123, DateTimeKind.Utc),
            Numbers = new[] { 1, -2, 3 },
            Words = new List<string> { "a", string.Empty },
            Steps = new List<Step> { new(1, 0) { Id = 1, Name = "one" }, new(2, 0) { Id = 2 } },
            Nested = new Step(99, 0) { Name = "nested", Duration = float.Epsilon },
            Where = new Point { X = 3, Y = -4 },
            MaybeWhere = new Point { X = 1, Y = 1 },
            Specials = new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -0.0001f },
            DefaultedByConstructor = 1,
        };

        var json = RecordJson.Serialize(source);
        var copy = RecordJson.Deserialize<Everything>(json)!;

        // Comparing the two texts covers the written fields that have no assertion of their own
        // below, such as Words and MaybeWhere.
        Assert.Equal(json, RecordJson.Serialize(copy));
        Assert.Equal(source.Single, copy.Single);
        Assert.Equal(source.Double, copy.Double);
        Assert.Equal(source.Text, copy.Text);
        Assert.Equal(source.When, copy.When);
        // DateTime equality ignores Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, copy.When!.Value.Kind);
        Assert.Null(copy.Never);
        Assert.Null(copy.Absent);
        Assert.Equal(99, copy.Nested!.Ticks);
        Assert.Equal(float.Epsilon, copy.Nested.Duration);
        // NaN and the infinities have no literal in standard JSON, so this shows that the format
        // carries them all the same.
        Assert.Equal(source.Specials, copy.Specials);
        Assert.Equal(-4, copy.Where.Y);
        Assert.Equal(2, copy.Steps![1].Id);
    }

    [Fact]
    public void ReadingSkipsUnknownMembersAndLeavesMissingOnesAtTheirDefaults()
    {
        // The unknown members hold nested objects and arrays, so skipping must consume a whole
        // value to reach Int and Nested after them.
        var json = "{\"Unknown\":{\"deep\":[1,{\"x\":null}]},\"Int\":5,\"Extra\":[true,false],\"Nested\":{\"Name\":\"n\",\"Later\":1}}";

        var record = RecordJson.Deserialize<Everything>(json)!;

        Assert.Equal(5, record.Int);
        Assert.Equal("n", record.Nested!.Name);
        Assert.Equal(9, record.Nested.Hidden);
        Assert.Equal(42, record.DefaultedByConstructor);
        Assert.Null(record.Words);
    }

    /// <summary>
    /// Syntax errors name a line and a position that both count from 1: in {"Int":5}} the surplus
    /// brace is the tenth character. A newline restarts the position, so 1.5 on the third line is
    /// at 8. Values that parse but do not fit are named by their path instead, as with 3000000000,
    /// which is above int's maximum of 2147483647, or the element Numbers[1].
    /// </summary>
    [Theory]
    [InlineData("", "line 1")]
    [InlineData("{\"Int\":5", "line 1")]
    [InlineData("{\"Int\":5}}", "line 1, position 10")]
    [InlineData("{\"Int\":\"five\"}", "line 1, position 8")]
    [InlineData("{\n\"Int\":1,\n\"Long\":1.5}", "line 3, position 8")]
    [InlineData("{\"Int\":3000000000}", "Everything.Int")]
    [InlineData("{\"Numbers\":[1,true]}", "Everything.Numbers[1]")]
    [InlineData("{\"Where\":null}", "Everything.Where")]
    [InlineData("{\"When\":\"yesterday\"}", "Everything.When")]
    [InlineData("{'Int':1}", "line 1")]
    [InlineData("[1,2]", "Everything")]
    public void MalformedOrMistypedTextIsAFormatErrorWithItsPosition(string json, string expectedInMessage)
    {
        var error = Assert.Throws<FormatException>(() => RecordJson.Deserialize<Everything>(json));
        Assert.Contains(expectedInMessage, error.Message);
    }

    [Fact]
    public void TopLevelValuesAndNullWork()
    {
        Assert.Equal("null", RecordJson.Serialize(null));
        Assert.Null(RecordJson.Deserialize<Everything>("null"));
        Assert.Equal("[1,2]", RecordJson.Serialize(new List<int> { 1, 2 }));
        Assert.Equal(new[] { 1, 2 }, RecordJson.Deserialize<int[]>(" [1, 2] "));
        // The equality is exact, so the text must hold enough digits to restore the same float.
        Assert.Equal(0.3f, RecordJson.Deserialize<float>(RecordJson.Serialize(0.3f)));
    }

    [Fact]
    public void UnsupportedFieldTypesAreNamed()
    {
        // The field holds a plain object, and the message must give the declaring type and field
        // so that the culprit can be found.
        var error = Assert.Throws<NotSupportedException>(() => RecordJson.Serialize(new Unsupported()));
        Assert.Contains("Unsupported.Anything", error.Message);
    }

    public class Unsupported
    {
        public object Anything = new();
    }
}
