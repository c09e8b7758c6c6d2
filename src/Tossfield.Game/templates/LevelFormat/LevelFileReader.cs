/*
 * Turns level JSON into LevelData and the list file into an ordered set of names. The Try methods
 * add to the caller's problem list and return null on failure, while Read and ReadAll throw with
 * the problems gathered. Each entry point opens a DataFile and passes it ReadLevel or ReadList;
 * ReadLevel calls one helper per kind of object and then LevelRules for checks that span several
 * objects. Helpers return a value even after recording a problem, so the HasProblems tests at the
 * end are what keep fallbacks out of a result.
 */
using System.Text.Json;
using Tossfield.DataFiles;

namespace Tossfield.Game.Content;

/// <summary>
/// Reads level files (<c>Content/levels/NAME.json</c>) and the level list (<c>Content/levels/list.json</c>).
/// Every problem found is reported with the file, line and field; nothing half-read is ever returned.
/// </summary>
public static class LevelFileReader
{
    /// <summary>The newest format this game reads. Older versions stay readable.</summary>
    public const int CurrentFormatVersion = 1;

    public const string ListFileName = "list.json";

    /// <summary>Largest authored health of one enemy.</summary>
    public const int MaxEnemyHealth = 10000;

    /// <summary>
    /// Shared by level files and the list file, so a change here affects both.
    /// </summary>
    private static readonly DataFileOptions Options = new() { MaxDepth = 16 };

    /// <summary>
    /// Names the fields ReadLevel takes from the root, and is handed to the root check. Keep the
    /// two in step when a field is added or renamed.
    /// </summary>
    private static readonly string[] TopFields =
    {
        "formatVersion", "trackLength", "trackHalfWidth", "skyColor", "groundColor", "trampolines", "walls", "gaps",
        "enemies", "enemyGroups", "crates", "endZone",
    };

    /// <summary>Reads and checks one level file; throws <see cref="DataFileException"/> naming the file, line and field.</summary>
    public static LevelData Read(string path)
    {
        var problems = new List<DataFileProblem>();
        var level = TryRead(path, problems);
        // Reading can fail with null or with problems on record; either one stops the level from
        // being returned.
        if (level == null || problems.Count > 0)
        {
            throw new DataFileException(problems);
        }

        return level;
    }

    /// <summary>Reads and checks one level file, adding what is wrong to <paramref name="problems"/>. Null when unusable.</summary>
    public static LevelData? TryRead(string path, List<DataFileProblem> problems)
    {
        // The file is disposed on return, so ReadLevel has to copy what it needs into LevelData
        // while it is still open.
        using var file = DataFile.TryOpen(path, problems, Options);
        return file?.Read(ReadLevel);
    }

    /// <summary>Parses the text of a level file named <paramref name="file"/> (its name, without extension, is the level's name).</summary>
    public static LevelData? TryParse(string json, string file, List<DataFileProblem> problems)
    {
        using var data = DataFile.TryParse(json, file, problems, Options);
        return data?.Read(ReadLevel);
    }

    private static LevelData? ReadLevel(DataFile r)
    {
        var root = r.Root;
        // Without an accepted root and version the other fields are not read at all.
        if (!r.IsVersionedRoot(CurrentFormatVersion, out var version, TopFields))
        {
            return null;
        }

        // Read ahead of the rest because trampolines take their default and largest width from it,
        // and walls their default grab position.
        var halfWidth = r.Float(root, string.Empty, "trackHalfWidth", 2f, min: 0.5f, max: 10f);
        var level = new LevelData
        {
            Name = Path.GetFileNameWithoutExtension(r.Name),
            SourceFile = r.Name,
            FormatVersion = version,
            TrackLength = r.Float(root, string.Empty, "trackLength", 0f, required: true, min: 10f, max: 2000f),
            TrackHalfWidth = halfWidth,
            SkyColor = r.Colour(root, string.Empty, "skyColor", LevelData.DefaultSkyColor),
            GroundColor = r.Colour(root, string.Empty, "groundColor", LevelData.DefaultGroundColor),
            Trampolines = r.Objects(root, string.Empty, "trampolines", (e, p) => ReadTrampoline(r, e, p, halfWidth)),
            Walls = r.Objects(root, string.Empty, "walls", (e, p) => ReadWall(r, e, p, halfWidth)),
            Gaps = r.Objects(root, string.Empty, "gaps", (e, p) => ReadGap(r, e, p)),
            Enemies = r.Objects(root, string.Empty, "enemies", (e, p) => ReadEnemy(r, e, p)),
            EnemyGroups = r.Objects(root, string.Empty, "enemyGroups", (e, p) => ReadEnemyGroup(r, e, p)),
            Crates = r.Objects(root, string.Empty, "crates", (e, p) => ReadCrate(r, e, p)),
            EndZone = ReadEndZone(r, root),
        };

        // LevelRules must see only values that came from the file or are real defaults. A missing
        // trackLength, for one, would leave 0 here, and every object would then be reported as off
        // the track.
        if (r.HasProblems)
        {
            return null;
        }

        LevelRules.Check(level, r);
        // LevelRules reports into the same DataFile, so the test is repeated after it.
        return r.HasProblems ? null : level;
    }

    /// <summary>Reads the play order: the names of the levels, each naming a file <c>NAME.json</c> beside the list.</summary>
    public static IReadOnlyList<string>? TryReadList(string path, List<DataFileProblem> problems)
    {
        using var file = DataFile.TryOpen(path, problems, Options);
        return file?.Read(ReadList);
    }

    private static List<string>? ReadList(DataFile r)
    {
        var root = r.Root;
        if (!r.IsVersionedRoot(CurrentFormatVersion, "formatVersion", "levels"))
        {
            return null;
        }

        if (!r.TryGet(root, string.Empty, "levels", true, out _))
        {
            return null;
        }

        var names = r.StringArray(root, string.Empty, "levels");
        // Reported only when nothing else is wrong, so that a "levels" field already reported for
        // another reason does not also get this message.
        if (names.Count == 0 && !r.HasProblems)
        {
            r.Problem("levels", "must name at least one level");
        }

        for (var i = 0; i < names.Count; i++)
        {
            // Each name becomes a file name by adding ".json". Refusing separators and dots keeps
            // it a single name beside the list: "level1" passes, while "a/b", ".." and
            // "level1.json" do not.
            if (names[i].IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || names[i].Contains('.', StringComparison.Ordinal))
            {
                r.Problem(DataFile.Index("levels", i), "\"" + names[i] + "\" is not a plain level name");
            }
        }

        return r.HasProblems ? null : names;
    }

    /// <summary>Reads the list and every level it names; throws <see cref="DataFileException"/> on the first bad file.</summary>
    public static IReadOnlyList<LevelData> ReadAll(string levelsFolder)
    {
        var problems = new List<DataFileProblem>();
        var names = TryReadList(Path.Combine(levelsFolder, ListFileName), problems);
        if (names == null)
        {
            throw new DataFileException(problems);
        }

        var levels = new List<LevelData>(names.Count);
        // Levels come back in the order of the list. Read throws on the first bad one, so later
        // files are not opened and no partial result is returned.
        foreach (var name in names)
        {
            levels.Add(Read(Path.Combine(levelsFolder, name + ".json")));
        }

        return levels;
    }

    /// <summary>
    /// The half width has to be read already, as it bounds the pad.
    /// </summary>
    private static TrampolineData? ReadTrampoline(DataFile r, JsonElement e, string path, float halfWidth)
    {
        r.RejectUnknown(e, path, "z", "x", "width", "landing");
        var z = r.Float(e, path, "z", 0f, required: true);
        var x = r.Float(e, path, "x", 0f);
        // The default pad covers the whole track: a half width of 2 gives width 4. That fits only
        // at x 0, because LevelRules wants |x| + width / 2 within the half width, so a pad moved
        // sideways needs its own narrower width.
        var width = r.Float(e, path, "width", halfWidth * 2f, min: 0.5f, max: halfWidth * 2f);
        var landing = r.Point(e, path, "landing", Vector3.Zero, required: true);
        return new TrampolineData(z, x, width, landing);
    }

    private static WallData? ReadWall(DataFile r, JsonElement e, string path, float halfWidth)
    {
        r.RejectUnknown(e, path, "side", "startZ", "endZ", "onPoint", "offPoint", "tilt");
        var side = r.Enum(e, path, "side", WallSide.Right, required: true);
        var startZ = r.Float(e, path, "startZ", 0f, required: true);
        var endZ = r.Float(e, path, "endZ", 0f, required: true);
        // The right wall lies on positive x and the left on negative x, the same convention
        // LevelRules uses for onPoint.
        var sign = side == WallSide.Right ? 1f : -1f;
        // Only x and y of this default can serve a valid file, since Point requires z. For a right
        // wall and half width 2 they are 2.3 and 1.2, just outside the track's edge; a left wall
        // gets -2.3.
        var onPoint = r.Point(e, path, "onPoint", new Vector3(sign * (halfWidth + 0.3f), 1.2f, startZ + 2f), required: true);
        // Left to its defaults, x and y put the character down on the centre line at track height.
        var offPoint = r.Point(e, path, "offPoint", new Vector3(0f, 0f, endZ + 2f), required: true);
        var tilt = r.Float(e, path, "tilt", 60f, min: 0f, max: 89f);
        return new WallData(side, startZ, endZ, onPoint, offPoint, tilt);
    }

    private static GapData? ReadGap(DataFile r, JsonElement e, string path)
    {
        r.RejectUnknown(e, path, "startZ", "endZ", "fallPoint");
        var startZ = r.Float(e, path, "startZ", 0f, required: true);
        var endZ = r.Float(e, path, "endZ", 0f, required: true);
        // Without a fallPoint, a gap starting at 10 gets (0, -3, 13). A fallPoint that is given
        // must have its own z, and only x and y are filled in from the default.
        var fall = r.Point(e, path, "fallPoint", LevelData.DefaultFallPoint(startZ));
        return new GapData(startZ, endZ, fall);
    }

    private static EnemyData? ReadEnemy(DataFile r, JsonElement e, string path)
    {
        r.RejectUnknown(e, path, "x", "z", "kind", "health");
        // Arguments are evaluated left to right, so problems are recorded in the order x, z, kind,
        // health. A health of 0 means none was written, since written values start at 1.
        return new EnemyData(
            r.Float(e, path, "x", 0f),
            r.Float(e, path, "z", 0f, required: true),
            ReadKind(r, e, path),
            ReadHealth(r, e, path));
    }

    private static EnemyGroupData? ReadEnemyGroup(DataFile r, JsonElement e, string path)
    {
        r.RejectUnknown(e, path, "x", "z", "count", "formation", "spacing", "kind", "health");
        return new EnemyGroupData(
            r.Float(e, path, "x", 0f),
            r.Float(e, path, "z", 0f, required: true),
            r.Int(e, path, "count", 3, required: true, min: 1, max: 30),
            r.Enum(e, path, "formation", EnemyFormation.Line),
            r.Float(e, path, "spacing", 1f, min: 0.3f, max: 5f),
            ReadKind(r, e, path),
            ReadHealth(r, e, path));
    }

    private static CrateData? ReadCrate(DataFile r, JsonElement e, string path)
    {
        r.RejectUnknown(e, path, "x", "z", "coins");
        // Coins may be 0, which gives a crate without any; leaving the field out gives 5.
        return new CrateData(
            r.Float(e, path, "x", 0f),
            r.Float(e, path, "z", 0f, required: true),
            r.Int(e, path, "coins", 5, min: 0, max: 1000));
    }

    /// <summary>The authored health of an enemy (its label shows twice this), or 0 for its kind's own.</summary>
    private static int ReadHealth(DataFile r, JsonElement e, string path) => r.Int(e, path, "health", 0, min: 1, max: MaxEnemyHealth);

    private static string ReadKind(DataFile r, JsonElement e, string path)
    {
        var kind = r.String(e, path, "kind", LevelObjectKinds.BasicEnemy);
        // The kind is matched exactly, so "basic" is refused where "Basic" passes. The default is
        // itself a valid kind, so leaving the field out raises no problem here.
        if (!LevelObjectKinds.IsEnemyKind(kind))
        {
            r.Problem(DataFile.Join(path, "kind"), "\"" + kind + "\" is not an enemy kind (" + string.Join(", ", LevelObjectKinds.EnemyKinds) + ")");
        }

        return kind;
    }

    private static EndZoneData ReadEndZone(DataFile r, JsonElement root)
    {
        // A missing endZone is fine and gives the defaults. One that is not an object gives them
        // too, but with a problem recorded that rejects the level.
        if (!r.TryGet(root, string.Empty, "endZone", false, out var e) || !r.ExpectObject(e, "endZone"))
        {
            return new EndZoneData();
        }

        const string path = "endZone";
        r.RejectUnknown(e, path, "segmentCount", "segmentLength", "enemyKinds");
        // Read before the kinds, whose number is checked against it below.
        var count = r.Int(e, path, "segmentCount", 20, min: 1, max: EndZoneData.MaxSegmentCount);
        var length = r.Float(e, path, "segmentLength", 2f, min: 0.5f, max: 10f);
        // Stays null when the file names no kinds, which keeps that case apart from an empty
        // array, reported below as a problem.
        List<string>? kinds = null;
        if (r.TryGet(e, path, "enemyKinds", false, out _))
        {
            kinds = r.StringArray(e, path, "enemyKinds");
            for (var i = 0; i < kinds.Count; i++)
            {
                if (!LevelObjectKinds.IsEnemyKind(kinds[i]))
                {
                    r.Problem(DataFile.Index("endZone.enemyKinds", i), "\"" + kinds[i] + "\" is not an enemy kind (" + string.Join(", ", LevelObjectKinds.EnemyKinds) + ")");
                }
            }

            if (kinds.Count == 0)
            {
                r.Problem("endZone.enemyKinds", "must name at least one enemy kind");
            }
            else if (kinds.Count > count)
            {
                r.Problem("endZone.enemyKinds", "names " + kinds.Count + " kinds but the zone has only " + count + " segments");
            }
        }

        return new EndZoneData(count, length, kinds);
    }
}
