using System.Diagnostics;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>
/// Kills a process that saves its preferences in a loop (SIGKILL, at random moments) and checks after every
/// kill that the file reads back whole: it parses, the values of one snapshot agree with each other, and no
/// save the writer had confirmed is lost.
/// </summary>
public static class PreferenceKillBenchmark
{
    public const string WriterMode = "pref-writer";
    public const string FileName = "preferences.dat";

    /// <summary>The child's loop: save, flush, print the saved round number; until killed.</summary>
    public static int RunWriter(string folder)
    {
        var store = PreferenceStore.Open(Path.Combine(folder, FileName));
        var round = store.GetInt("round");
        if (store.LoadProblem != null || !PreferenceSnapshot.IsWhole(store))
        {
            Console.WriteLine("bad-start " + store.LoadProblem);
            return 1;
        }

        while (true)
        {
            round++;
            PreferenceSnapshot.Fill(store, round);
            store.Save();
            store.Flush();
            Console.WriteLine(round);
        }
    }

    public static void Run() => Run(Environment.GetEnvironmentVariable("TOSSFIELD_PREF_KILLS") is { } n && int.TryParse(n, out var kills) ? kills : 40);

    public static void Run(int kills)
    {
        var folder = Directory.CreateTempSubdirectory("tossfield-prefkill-").FullName;
        var random = new Random(12345);
        var whole = 0;
        var midWrite = 0;
        var lostConfirmed = 0;
        var problems = new List<string>();
        try
        {
            for (var i = 0; i < kills; i++)
            {
                var confirmed = RunAndKill(folder, random.Next(30, 400));
                var file = Path.Combine(folder, FileName);
                if (File.Exists(PreferenceSnapshot.TempFile(file)))
                {
                    midWrite++;
                }

                var store = PreferenceStore.Open(file);
                var round = store.GetInt("round");
                if (store.LoadProblem == null && PreferenceSnapshot.IsWhole(store))
                {
                    whole++;
                }
                else
                {
                    problems.Add("kill " + i + ": " + (store.LoadProblem ?? "values of different saves mixed"));
                }

                if (round < confirmed)
                {
                    lostConfirmed++;
                    problems.Add("kill " + i + ": round " + confirmed + " was confirmed but the file holds " + round);
                }

                store.Dispose();
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }

        foreach (var problem in problems)
        {
            Console.Error.WriteLine(problem);
        }

        Figures.Print("pref_kill_runs", kills);
        Figures.Print("pref_kill_whole_files", whole);
        Figures.Print("pref_kill_during_write", midWrite);
        Figures.Print("pref_kill_lost_confirmed_saves", lostConfirmed);
    }

    /// <summary>Starts the writer, lets it save for a while, kills it; returns the last round it confirmed.</summary>
    private static int RunAndKill(string folder, int millisecondsAfterFirstSave)
    {
        var start = SelfStart(WriterMode, folder);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
        var confirmed = 0;
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                lines.Add(line);
            }

            lines.CompleteAdding();
        })
        { IsBackground = true };
        reader.Start();

        // Wait for the first save, then let it run on before the kill.
        if (!lines.TryTake(out var first, TimeSpan.FromSeconds(30)) || !int.TryParse(first, out confirmed))
        {
            child.Kill();
            throw new InvalidOperationException("the writer did not start: " + first + " " + child.StandardError.ReadToEnd());
        }

        Thread.Sleep(millisecondsAfterFirstSave);
        child.Kill(); // SIGKILL on Unix: no handler, no flush, nothing runs after it.
        child.WaitForExit();
        reader.Join();
        foreach (var line in lines)
        {
            if (int.TryParse(line, out var round))
            {
                confirmed = round;
            }
        }

        return confirmed;
    }

    /// <summary>How to start this program again with other arguments, whether it runs from its app host or through dotnet.</summary>
    public static ProcessStartInfo SelfStart(params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var host = Environment.ProcessPath!;
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = host;
            start.ArgumentList.Add(typeof(PreferenceKillBenchmark).Assembly.Location);
        }
        else
        {
            start.FileName = host;
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }
}
