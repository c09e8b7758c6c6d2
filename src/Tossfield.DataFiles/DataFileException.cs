namespace Tossfield.DataFiles;

/// <summary>A data file that cannot be used. The message names the file, line and field of every problem, first problem first.</summary>
public sealed class DataFileException : Exception
{
    public DataFileException(IReadOnlyList<DataFileProblem> problems)
        : base(BuildMessage(problems))
    {
        Problems = problems;
    }

    public DataFileException(string file, string message)
        : this(new[] { new DataFileProblem(file, 0, string.Empty, message) })
    {
    }

    public IReadOnlyList<DataFileProblem> Problems { get; }

    /// <summary>The file of the first problem.</summary>
    public string File => Problems.Count > 0 ? Problems[0].File : string.Empty;

    /// <summary>The line of the first problem; 0 when it has none.</summary>
    public int Line => Problems.Count > 0 ? Problems[0].Line : 0;

    /// <summary>The field of the first problem; empty when it concerns the whole file.</summary>
    public string Field => Problems.Count > 0 ? Problems[0].Field : string.Empty;

    private static string BuildMessage(IReadOnlyList<DataFileProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (problems.Count == 0)
        {
            return "Invalid data file.";
        }

        if (problems.Count == 1)
        {
            return problems[0].ToString();
        }

        return problems[0] + " (and " + (problems.Count - 1) + " more problem(s))" + Environment.NewLine + "  "
            + string.Join(Environment.NewLine + "  ", problems.Skip(1));
    }
}
