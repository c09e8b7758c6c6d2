/*
 * Writes a small level folder that is sound, spoils one of its files and reads it in two ways.
 * LevelFileReader.ReadAll has to throw, while LevelValidator.ValidateAll has to return the problem
 * in its list.
 */
using Tossfield.DataFiles;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Robustness;

/// <summary>Level files that are valid JSON but hold no valid text are named problems, not crashes.</summary>
public sealed class MalformedLevelTextTests
{
    /// <summary>
    /// In a raw string the escape reaches the file as six plain characters, so the file itself is
    /// sound text and the half pair appears only when the JSON string is decoded. The cases put it
    /// in a list entry, a field name and a field value.
    /// </summary>
    [Theory]
    [InlineData("list.json", """{ "formatVersion": 1, "levels": ["0\udc01"] }""")]
    [InlineData("01.json", """{ "formatVersion": 1, "trackLength": 50, "sky\ud800Color": "#FFFFFF" }""")]
    [InlineData("01.json", """{ "formatVersion": 1, "trackLength": 50, "enemies": [ { "z": 10, "kind": "\udfff" } ] }""")]
    public void Half_a_surrogate_pair_is_reported_with_the_file(string file, string text)
    {
        var folder = Directory.CreateTempSubdirectory("tossfield-levels-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "list.json"), """{ "formatVersion": 1, "levels": ["01"] }""");
            File.WriteAllText(Path.Combine(folder, "01.json"), """{ "formatVersion": 1, "trackLength": 50 }""");
            // This overwrites one of the two sound files, so a reported problem can only come from
            // the spoilt text.
            File.WriteAllText(Path.Combine(folder, file), text);

            var thrown = Assert.Throws<DataFileException>(() => LevelFileReader.ReadAll(folder));

            Assert.Equal(file, thrown.File);
            Assert.Contains(LevelValidator.ValidateAll(folder), p => p.File == file);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
