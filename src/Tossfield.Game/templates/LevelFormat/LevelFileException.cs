/*
 * Carries the problems of a rejected level file, taking its message and its File and Field from
 * the first one.
 */
namespace Tossfield.Game.Content;

/// <summary>A level file that cannot be used. The message names the file and the field.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(IReadOnlyList<LevelProblem> problems)
        : base(BuildMessage(problems))
    {
        // Keeps the caller's list itself, so later changes to that list show here, while the
        // message, File and Field stay as first set.
        Problems = problems;
        File = problems.Count > 0 ? problems[0].File : string.Empty;
        Field = problems.Count > 0 ? problems[0].Field : string.Empty;
    }

    public string File { get; }

    public string Field { get; }

    public IReadOnlyList<LevelProblem> Problems { get; }

    private static string BuildMessage(IReadOnlyList<LevelProblem> problems)
    {
        if (problems.Count == 0)
        {
            return "Invalid level file.";
        }

        if (problems.Count == 1)
        {
            return "Invalid level file " + problems[0];
        }

        // Three problems give the first one's text followed by "(and 2 more problem(s))".
        return "Invalid level file " + problems[0] + " (and " + (problems.Count - 1) + " more problem(s))";
    }
}
