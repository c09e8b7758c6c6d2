namespace Tossfield.Game.Content;

/// <summary>Checks a whole levels folder: the list, every level it names, and level files the list forgets.</summary>
public static class LevelValidator
{
    /// <summary>Every problem found in <paramref name="levelsFolder"/>; empty when all levels are good.</summary>
    public static IReadOnlyList<LevelProblem> ValidateAll(string levelsFolder)
    {
        var problems = new List<LevelProblem>();
        if (!Directory.Exists(levelsFolder))
        {
            problems.Add(new LevelProblem(levelsFolder, string.Empty, "levels folder does not exist"));
            return problems;
        }

        var names = LevelFileReader.TryReadList(Path.Combine(levelsFolder, LevelFileReader.ListFileName), problems);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        if (names != null)
        {
            for (var i = 0; i < names.Count; i++)
            {
                var name = names[i];
                if (!listed.Add(name))
                {
                    continue;
                }

                var path = Path.Combine(levelsFolder, name + ".json");
                if (!File.Exists(path))
                {
                    problems.Add(new LevelProblem(LevelFileReader.ListFileName, "levels[" + i + "]", "names \"" + name + "\" but " + name + ".json does not exist"));
                    continue;
                }

                LevelFileReader.TryRead(path, problems);
            }
        }

        foreach (var path in Directory.GetFiles(levelsFolder, "*.json").Order(StringComparer.Ordinal))
        {
            var file = Path.GetFileName(path);
            var name = Path.GetFileNameWithoutExtension(path);
            if (file == LevelFileReader.ListFileName || listed.Contains(name))
            {
                continue;
            }

            problems.Add(new LevelProblem(file, string.Empty, "is not named in " + LevelFileReader.ListFileName));
            LevelFileReader.TryRead(path, problems);
        }

        return problems;
    }
}
