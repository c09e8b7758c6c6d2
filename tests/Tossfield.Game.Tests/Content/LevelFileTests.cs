/*
 * Checks how level files are read, validated and refused. LevelFileReader.TryParse returns null
 * and adds to the caller's problem list, ReadAll throws a DataFileException, and
 * LevelValidator.ValidateAll returns the problems of a whole folder. Most tests pass JSON text
 * with a made-up file name, which the reader uses only for the level's name and the reports. The
 * last two write real files to temporary folders and delete them in a finally block, so a failed
 * assertion leaves nothing behind.
 */
using Tossfield.DataFiles;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Content;

public sealed class LevelFileTests
{
    private static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, "Content", "levels");

    [Fact]
    public void Every_shipped_level_is_valid()
    {
        var problems = LevelValidator.ValidateAll(ShippedLevels);
        // The problems are joined into the failure message, so a broken level can be found from
        // the test output alone.
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        // An empty or missing set of levels would have no problems to report, so a minimum count
        // is needed as well.
        Assert.True(LevelFileReader.ReadAll(ShippedLevels).Count >= 5);
    }

    [Fact]
    public void A_good_file_reads_with_defaults()
    {
        // The pad at 15 landing at 30 is what makes the gap from 20 to 24 legal; the same gap
        // without a way across is one of the bad files below.
        var problems = new List<DataFileProblem>();
        var level = LevelFileReader.TryParse(
            """
            { "formatVersion": 1, "trackLength": 50,
              "gaps": [ { "startZ": 20, "endZ": 24 } ],
              "trampolines": [ { "z": 15, "landing": { "z": 30 } } ],
              "enemyGroups": [ { "z": 40, "count": 3 } ] }
            """,
            "07.json",
            problems);

        Assert.Empty(problems);
        Assert.NotNull(level);
        // The name is taken from the file name without its extension, as the JSON holds none. The
        // values checked after it are left out of the JSON too, so they are the reader's defaults.
        Assert.Equal("07", level.Name);
        Assert.Equal(2f, level.TrackHalfWidth);
        Assert.Equal(4f, level.Trampolines[0].Width);
        Assert.Equal(-3f, level.Gaps[0].FallPoint.Y);
        Assert.Equal(EnemyFormation.Line, level.EnemyGroups[0].Formation);
        Assert.Equal(20, level.EndZone.SegmentCount);
        Assert.Equal(new[] { "Basic" }, level.EndZone.Kinds);
    }

    /// <summary>
    /// Each row pairs a JSON text with the path of the field that must be blamed. Most rows break
    /// one rule: an enemy at x 3 is outside the default half width of 2, a wall's offPoint at 18
    /// lies before its end at 20, a landing at 22 falls inside the gap from 20 to 24, and one
    /// end-zone segment cannot hold two kinds. The misspelt trackLenght must be reported under the
    /// spelling found in the file.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "trackLength": 50 }""", "formatVersion" },
        { """{ "formatVersion": 2, "trackLength": 50 }""", "formatVersion" },
        { """{ "formatVersion": 1 }""", "trackLength" },
        { """{ "formatVersion": 1, "trackLength": "long" }""", "trackLength" },
        { """{ "formatVersion": 1, "trackLenght": 50 }""", "trackLenght" },
        { """{ "formatVersion": 1, "trackLength": 50, "enemies": [ { "x": 3, "z": 10 } ] }""", "enemies[0].x" },
        { """{ "formatVersion": 1, "trackLength": 50, "enemies": [ { "z": 10, "kind": "Dragon" } ] }""", "enemies[0].kind" },
        { """{ "formatVersion": 1, "trackLength": 50, "walls": [ { "side": "up", "startZ": 10, "endZ": 20, "onPoint": { "x": 2, "z": 12 }, "offPoint": { "z": 24 } } ] }""", "walls[0].side" },
        { """{ "formatVersion": 1, "trackLength": 50, "walls": [ { "side": "left", "startZ": 10, "endZ": 20, "onPoint": { "x": -2, "z": 12 }, "offPoint": { "z": 18 } } ] }""", "walls[0].offPoint.z" },
        { """{ "formatVersion": 1, "trackLength": 50, "gaps": [ { "startZ": 20, "endZ": 24 } ] }""", "gaps[0]" },
        { """{ "formatVersion": 1, "trackLength": 50, "trampolines": [ { "z": 15, "landing": { "z": 22 } } ], "gaps": [ { "startZ": 20, "endZ": 24 } ] }""", "trampolines[0].landing.z" },
        { """{ "formatVersion": 1, "trackLength": 50, "trampolines": [ { "z": 15, "landing": { "x": 0 } } ] }""", "trampolines[0].landing.z" },
        { """{ "formatVersion": 1, "trackLength": 50, "endZone": { "segmentCount": 1, "enemyKinds": ["Basic", "Big"] } }""", "endZone.enemyKinds" },
        { """{ "formatVersion": 1, "trackLength": 50, "crates": [ { "z": 10, "coins": 2.5 } ] }""", "crates[0].coins" },
        { """{ "formatVersion": 1, "trackLength": 50, "enemies": [ { "z": 10, "health": 0 } ] }""", "enemies[0].health" },
        { """{ "formatVersion": 1, "trackLength": 50, "enemyGroups": [ { "z": 10, "count": 2, "health": 1.5 } ] }""", "enemyGroups[0].health" },
        { PadThenWall(string.Empty), "gaps[1].startZ" },
    };

    // A pad over a gap (landing at 22), then a wall ride over a second gap, with optional walls between.
    private static string PadThenWall(string wallsBefore) =>
        """{ "formatVersion": 1, "trackLength": 90, "trampolines": [ { "z": 10, "landing": { "z": 22 } } ], "walls": [ """ + wallsBefore +
        """{ "side": "right", "startZ": 50, "endZ": 70, "onPoint": { "x": 2, "z": 53 }, "offPoint": { "z": 74 } } ], "gaps": [ { "startZ": 13, "endZ": 19 }, { "startZ": 54, "endZ": 66 } ] }""";

    [Fact]
    public void A_gap_past_a_pad_landing_is_accepted_once_a_wall_ride_between_them_ends_the_jump()
    {
        var problems = new List<DataFileProblem>();
        // The snippet ends in a comma because PadThenWall pastes it straight in front of its own
        // wall object. This wall starts at 26, after the landing at 22, so the jump is over before
        // the second gap at 54.
        var wall = """{ "side": "left", "startZ": 26, "endZ": 40, "onPoint": { "x": -2, "z": 29 }, "offPoint": { "z": 44 } }, """;
        Assert.NotNull(LevelFileReader.TryParse(PadThenWall(wall), "09.json", problems));
        Assert.Empty(problems);

        // A wall that starts before the landing does not count: the character is still in the air.
        var early = """{ "side": "left", "startZ": 2, "endZ": 8, "onPoint": { "x": -2, "z": 4 }, "offPoint": { "z": 9 } }, """;
        // The list is still empty from the first parse, so what it holds now comes from this one.
        // The early wall starts at 2, well before 22, and the second gap is therefore still
        // measured against the pad.
        Assert.Null(LevelFileReader.TryParse(PadThenWall(early), "09.json", problems));
        Assert.Contains(problems, p => p.Field == "gaps[1].startZ" && p.Message.Contains("trampolines[0]'s landing (22)", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_names_the_file_and_the_field(string json, string field)
    {
        var problems = new List<DataFileProblem>();
        var level = LevelFileReader.TryParse(json, "09.json", problems);

        Assert.Null(level);
        // Looks for the expected problem among those reported instead of demanding a single one,
        // since one mistake can cause several: the misspelt trackLenght also leaves trackLength
        // missing.
        Assert.Contains(problems, p => p.File == "09.json" && p.Field == field);
    }

    [Fact]
    public void Broken_json_and_missing_files_are_reported_not_thrown_by_the_validator()
    {
        var folder = Directory.CreateTempSubdirectory("tossfield-levels-").FullName;
        try
        {
            // Three faults in one folder: a.json is listed but cut off, b is listed without a
            // file, and c.json is valid but absent from the list. The validator has to get past
            // the first to report the others.
            File.WriteAllText(Path.Combine(folder, "list.json"), """{ "formatVersion": 1, "levels": ["a", "b"] }""");
            File.WriteAllText(Path.Combine(folder, "a.json"), """{ "formatVersion": 1, "trackLength": 40, """);
            File.WriteAllText(Path.Combine(folder, "c.json"), """{ "formatVersion": 1, "trackLength": 40 }""");

            var problems = LevelValidator.ValidateAll(folder);

            Assert.Contains(problems, p => p.File == "a.json" && p.Message.Contains("not valid JSON", StringComparison.Ordinal));
            // A missing file is blamed on its entry in the list, here index 1 for "b", because
            // there is no file of its own to name.
            Assert.Contains(problems, p => p.File == "list.json" && p.Field == "levels[1]");
            Assert.Contains(problems, p => p.File == "c.json" && p.Message.Contains("not named", StringComparison.Ordinal));
            // The reader used by the game stops with an exception on the same folder, naming the
            // broken file.
            var thrown = Assert.Throws<DataFileException>(() => LevelFileReader.ReadAll(folder));
            Assert.Contains("a.json", thrown.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_game_refuses_to_build_from_a_bad_level_file_and_leaves_the_saves_alone()
    {
        var root = Directory.CreateTempSubdirectory("tossfield-badlevels-").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(root, "levels")).FullName;
            var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
            File.WriteAllText(Path.Combine(levels, "list.json"), """{ "formatVersion": 1, "levels": ["01"] }""");
            // The wall has an onPoint but no offPoint, which is the one field the exception must
            // name.
            File.WriteAllText(Path.Combine(levels, "01.json"), """{ "formatVersion": 1, "trackLength": 60, "walls": [ { "side": "right", "startZ": 20, "endZ": 30, "onPoint": { "x": 2, "z": 22 } } ] }""");
            var prefs = Path.Combine(data, GameScene.PreferencesFileName);
            // Marker text in place of real preferences: if the build wrote to the file before
            // failing on the level, the final comparison would show it.
            File.WriteAllText(prefs, "kept");

            var world = World.Create();
            var e = Assert.Throws<DataFileException>(() => GameScene.Build(world, new GameSceneOptions { DataFolder = data, LevelsFolder = levels }));

            Assert.Equal("01.json", e.File);
            Assert.Equal("walls[0].offPoint", e.Field);
            Assert.Contains("01.json", e.Message, StringComparison.Ordinal);
            Assert.Equal("kept", File.ReadAllText(prefs));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
