/*
 * Moves a Spectre.Console task one step per finished unit and prints notes through the console
 * that draws the bar.
 */
using Spectre.Console;

namespace Tossfield.Progress;

/// <summary>Progress on a live Spectre.Console bar; notes are printed above it.</summary>
internal sealed class TerminalProgress : IRunProgress
{
    private readonly string _title;
    private readonly ProgressTask _task;
    private readonly IAnsiConsole _console;

    public TerminalProgress(string title, ProgressTask task, IAnsiConsole console)
    {
        _title = title;
        _task = task;
        _console = console;
    }

    public void Advance(string doing)
    {
        // Spectre parses descriptions as markup, so an unescaped '[' would be read as a tag.
        _task.Description = Markup.Escape(_title + ": " + doing);
        _task.Increment(1);
    }

    public void Note(string line) => _console.MarkupLine(Markup.Escape(_title + ": " + line));
}
