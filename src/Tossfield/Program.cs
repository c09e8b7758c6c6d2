/*
 * Turns command-line arguments into an exit code by parsing them, picking the command and
 * translating exceptions into messages on stderr. Help and level validation return early; the
 * balance report and the game first need a data folder and settings. Code 2 means bad input, 1 a
 * missing window or a crash, and otherwise the command's own result is passed on.
 */
using Tossfield.DataFiles;
using Tossfield.Engine;

namespace Tossfield;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the program; returns the exit code (2 for a bad command line or settings file).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ProgramOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine("tossfield: " + e.Message);
            return 2;
        }

        if (options.Command == ProgramCommand.Help)
        {
            stdout.Write(CommandLine.HelpText(options.HelpTopic));
            return 0;
        }

        // Handled before the data folder and settings are resolved, so a broken settings file
        // cannot stop a level check.
        if (options.Command == ProgramCommand.ValidateLevels)
        {
            return LevelCheck.Run(options.LevelsFolder, stdout, stderr);
        }

        string dataDir;
        ProgramSettings settings;
        // Kept apart from the try below, whose crash report needs dataDir to be assigned already.
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir);
            settings = SettingsLoader.Load(options);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine("tossfield: " + e.Message);
            return 2;
        }
        catch (SettingsException e)
        {
            stderr.WriteLine("tossfield: " + e.Message);
            return 2;
        }
        catch (DataFileException e)
        {
            stderr.WriteLine("tossfield: settings file " + e.Message);
            return 2;
        }

        try
        {
            if (options.Command == ProgramCommand.Balance)
            {
                return Balance.BalanceCommand.Run(options, settings, stdout, stderr);
            }

            return GameRunner.Run(options, settings, dataDir, stdout, stderr);
        }
        catch (CommandLineException e)
        {
            // Parsing is long past, but GameRunner throws this too, for --replay without
            // --headless or unreadable levels.
            stderr.WriteLine("tossfield: " + e.Message);
            return 2;
        }
        catch (Tossfield.Host.WindowUnavailableException e)
        {
            stderr.WriteLine(GameRunner.NoWindowMessage(e.Message));
            return 1;
        }
        catch (Exception e)
        {
            // The report may be null, in which case only the exception's message is shown.
            var report = CrashReporter.Write(dataDir, e, new SystemClock().UtcNow);
            stderr.WriteLine("tossfield: crashed: " + e.Message + (report != null ? " (details in " + report + ")" : string.Empty));
            return 1;
        }
    }
}
