/*
 * Validates a level folder, the shipped one when none is given, and returns 0 with a count on
 * stdout or 2 with each problem on stderr.
 */
using Tossfield.Game.Content;

namespace Tossfield;

/// <summary>The validate-levels command: checks every level file and prints what is wrong.</summary>
public static class LevelCheck
{
    public static string DefaultFolder => GameDataFiles.PathOf("levels");

    public static int Run(string? folder, TextWriter stdout, TextWriter stderr)
    {
        folder ??= DefaultFolder;
        var problems = LevelValidator.ValidateAll(folder);
        if (problems.Count == 0)
        {
            // One .json file in the folder is not counted as a level, so 41 files report 40
            // levels.
            var count = Directory.GetFiles(folder, "*.json").Length - 1;
            stdout.WriteLine($"All level files in {folder} are valid ({count} levels).");
            return 0;
        }

        foreach (var problem in problems)
        {
            stderr.WriteLine(problem.ToString());
        }

        stderr.WriteLine($"{problems.Count} problem(s) in {folder}.");
        return 2;
    }
}
