using Spectre.Console;

namespace Tossfield.Progress;

/// <summary>
/// Shows the progress of a long run on standard error: a live bar with counts, elapsed time and an
/// estimate of the time left when that is a terminal, plain progress lines otherwise (CI logs, pipes,
/// and any other writer, such as a test's).
/// </summary>
public static class RunProgress
{
    /// <summary>Runs <paramref name="work"/>, which calls <see cref="IRunProgress.Advance"/> once for each of the <paramref name="total"/> units.</summary>
    public static T Run<T>(string title, int total, TextWriter writer, Func<IRunProgress, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!IsTerminal(writer))
        {
            return work(new PlainProgress(title, total, writer));
        }

        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        return console.Progress()
            .AutoClear(false)
            .HideCompleted(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new CountColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(context =>
            {
                var task = context.AddTask(title, maxValue: Math.Max(1, total));
                var result = work(new TerminalProgress(title, task, console));
                task.Value = task.MaxValue;
                return result;
            });
    }

    /// <summary>True when <paramref name="writer"/> is this process's standard error and that is a terminal.</summary>
    public static bool IsTerminal(TextWriter writer) =>
        ReferenceEquals(writer, Console.Error) && !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("TERM") != "dumb";
}
