/*
 * Checks that the JSON reader behind the data files reports mistakes with file, line, field path
 * and message. Typed reads such as String, Int and Enum record a problem and carry on; the caller
 * then either looks at its own list, after TryParse, or calls ThrowIfProblems, after Parse. Broken
 * syntax and unreadable files throw at once.
 */
using Tossfield.DataFiles;
using Xunit;

namespace Tossfield.Game.Tests.DataFiles;

public sealed class DataFileTests
{
    /// <summary>
    /// The expected line numbers count from 1 at the opening brace, so adding or moving a line here
    /// changes them: "colour" is on 3, the third item opens on 7 and "mood" is on 11.
    /// </summary>
    private const string Text = """
        {
          "name": "sample",
          "colour": 3,
          "items": [
            { "size": 2 },
            { "size": "big" },
            {
              "weight": 1
            }
          ],
          "mood": "calm"
        }
        """;

    /// <summary>
    /// A missing field has no line of its own and is reported at the opening brace of its object,
    /// which is why items[2].size gives 7 while the unknown weight gives 8.
    /// </summary>
    public static TheoryData<string, int, string> Problems => new()
    {
        { "colour", 3, "must be a non-empty string, found 3" },
        { "items[1].size", 6, "must be a number, found \"big\"" },
        { "items[2].size", 7, "is missing" },
        { "items[2].weight", 8, "is not a known field (expected one of: size)" },
        { "mood", 11, "is \"calm\", must be one of Happy, Sad" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void Every_problem_names_the_line_and_the_field(string field, int line, string message)
    {
        var problems = new List<DataFileProblem>();
        // The same reads run for each row, and the row's problem is sought among all they report.
        // The list outlives the file, so it can be checked after disposal.
        using (var file = DataFile.TryParse(Text, "sample.json", problems)!)
        {
            var root = file.Root;
            file.String(root, string.Empty, "colour", string.Empty);
            file.EachObject(root, string.Empty, "items", (item, path) =>
            {
                file.RejectUnknown(item, path, "size");
                file.Float(item, path, "size", 0f, required: true);
            });
            file.Enum(root, string.Empty, "mood", Mood.Happy, ignoreCase: false);
        }

        // Finding a newly made problem in the list relies on DataFileProblem being compared by
        // value.
        Assert.Contains(new DataFileProblem("sample.json", line, field, message), problems);
    }

    [Fact]
    public void The_exception_names_file_line_and_field_of_the_first_problem_and_counts_the_rest()
    {
        using var file = DataFile.Parse(Text, "sample.json");
        file.Int(file.Root, string.Empty, "name", 0);
        file.Int(file.Root, string.Empty, "count", 0, required: true);

        var e = Assert.Throws<DataFileException>(file.ThrowIfProblems);
        Assert.Equal(("sample.json", 2, "name"), (e.File, e.Line, e.Field));
        Assert.StartsWith("sample.json: line 2: field 'name': must be a whole number, found \"sample\" (and 1 more problem(s))", e.Message, StringComparison.Ordinal);
        Assert.Contains("sample.json: line 1: field 'count': is missing", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\n  \"a\": 1,\n  \"b\": \n}", 4)]
    [InlineData("{ \"a\": [1, 2,] }", 1)]
    public void Broken_syntax_names_the_line_it_was_found_on(string text, int line)
    {
        var e = Assert.Throws<DataFileException>(() => DataFile.Parse(text, "broken.json"));
        Assert.Equal(line, e.Line);
        Assert.Contains("is not valid JSON", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_a_problem_without_a_line()
    {
        var e = Assert.Throws<DataFileException>(() => DataFile.Open(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid(), "x.json")));
        Assert.Equal(("x.json", 0), (e.File, e.Line));
        Assert.StartsWith("x.json: cannot be read: ", e.Message, StringComparison.Ordinal);
    }

    private enum Mood
    {
        Happy,
        Sad,
    }
}
