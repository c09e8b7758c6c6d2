namespace CpiTemplate;

/// <summary>The league table file cannot be used; the message names the file and every bad field.</summary>
public sealed class LeagueFileException : Exception
{
    public LeagueFileException(string file, IReadOnlyList<string> problems)
        : base(BuildMessage(file, problems))
    {
        File = file;
        Problems = problems;
    }

    public string File { get; }

    /// <summary>Each problem as "field 'name': what is wrong".</summary>
    public IReadOnlyList<string> Problems { get; }

    private static string BuildMessage(string file, IReadOnlyList<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (problems.Count == 1)
        {
            return file + ": " + problems[0];
        }

        return file + ": " + problems.Count + " problems:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", problems);
    }
}
