/*
 * Gathers the faults of a levels folder into one list instead of stopping at the first. The list
 * file is read first, then each level it names, then the .json files left over in the folder. The
 * set of listed names filled in the first pass keeps the second from reading a level again.
 */
using Tossfield.DataFiles;

namespace Tossfield.Game.Content;

/// <summary>Checks a whole levels folder: the list, every level it names, and level files the list forgets.</summary>
public static class LevelValidator
{
    /// <summary>Every problem found in <paramref name="levelsFolder"/>; empty when all levels are good.</summary>
    public static IReadOnlyList<DataFileProblem> ValidateAll(string levelsFolder)
    {
        var problems = new List<DataFileProblem>();
        if (!Directory.Exists(levelsFolder))
        {
            problems.Add(new DataFileProblem(levelsFolder, 0, string.Empty, "levels folder does not exist"));
            return problems;
        }

        var listPath = Path.Combine(levelsFolder, LevelFileReader.ListFileName);
        var names = LevelFileReader.TryReadList(listPath, problems);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        if (names != null)
        {
            for (var i = 0; i < names.Count; i++)
            {
                var name = names[i];
                // A repeated name is skipped, so a level's own problems are reported once however
                // often it is listed.
                if (!listed.Add(name))
                {
                    continue;
                }

                var path = Path.Combine(levelsFolder, name + ".json");
                if (!File.Exists(path))
                {
                    problems.Add(new DataFileProblem(LevelFileReader.ListFileName, LineIn(listPath, DataFile.Index("levels", i)), DataFile.Index("levels", i), "names \"" + name + "\" but " + name + ".json does not exist"));
                    continue;
                }

                // The returned level is dropped; only what the read adds to problems matters here.
                LevelFileReader.TryRead(path, problems);
            }
        }

        // GetFiles promises no order, so sorting keeps the report the same from run to run.
        foreach (var path in Directory.GetFiles(levelsFolder, "*.json").Order(StringComparer.Ordinal))
        {
            var file = Path.GetFileName(path);
            var name = Path.GetFileNameWithoutExtension(path);
            if (file == LevelFileReader.ListFileName || listed.Contains(name))
            {
                continue;
            }

            problems.Add(new DataFileProblem(file, 0, string.Empty, "is not named in " + LevelFileReader.ListFileName));
            LevelFileReader.TryRead(path, problems);
        }

        return problems;
    }

    private static int LineIn(string path, string field)
    {
        // Opens the list again just to look up a line. The throwaway list keeps this second
        // opening from reporting the same problems twice; 0 means no line could be found.
        using var file = DataFile.TryOpen(path, new List<DataFileProblem>());
        return file?.LineOf(field) ?? 0;
    }
}
