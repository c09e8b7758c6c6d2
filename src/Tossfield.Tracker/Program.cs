/*
 * Passes the arguments and console streams to TrackerCommands, whose result becomes the exit code.
 */
using Tossfield.Tracker.CommandLine;

namespace Tossfield.Tracker;

public static class Program
{
    public static Task<int> Main(string[] args) => TrackerCommands.RunAsync(args, Console.In, Console.Out, Console.Error);
}
