using System.Diagnostics;
using System.Globalization;

namespace Tossfield.Bench;

/// <summary>The program itself, spawned as a player would start it: time to its first frame, and peak memory of a long autoplay run.</summary>
public static class ProgramRunBenchmarks
{
    private const string FirstFrameLine = "First frame finished!";

    /// <summary>Process start to the end of the first headless frame (seen in the debug log), median of several starts.</summary>
    public static void Startup()
    {
        var toFirstFrame = new List<double>();
        var toExit = new List<double>();
        for (var run = 0; run < 7; run++)
        {
            var dataDir = Directory.CreateTempSubdirectory("tossfield-startup-").FullName;
            try
            {
                var start = ProgramStart("--headless", "--frames", "2", "--debug-log", "--data-dir", dataDir);
                var clock = Stopwatch.StartNew();
                using var process = Process.Start(start)!;
                double? firstFrame = null;
                string? line;
                while ((line = process.StandardError.ReadLine()) != null)
                {
                    if (firstFrame == null && line.Contains(FirstFrameLine, StringComparison.Ordinal))
                    {
                        firstFrame = clock.Elapsed.TotalMilliseconds;
                    }
                }

                process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                toExit.Add(clock.Elapsed.TotalMilliseconds);
                if (run > 0 && firstFrame != null)
                {
                    // The first start also warms the disk cache; it is not counted.
                    toFirstFrame.Add(firstFrame.Value);
                }
            }
            finally
            {
                Directory.Delete(dataDir, true);
            }
        }

        Figures.Print("startup_ms", Figures.Median(toFirstFrame));
        Figures.Print("startup_two_frame_run_ms", Figures.Median(toExit));
    }

    /// <summary>Peak resident memory of the program playing 20 minutes headless with --autoplay.</summary>
    public static void PeakRss()
    {
        var dataDir = Directory.CreateTempSubdirectory("tossfield-rss-").FullName;
        try
        {
            var frames = 60 * 60 * 20;
            var start = ProgramStart("--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir);
            using var process = Process.Start(start)!;
            var status = "/proc/" + process.Id + "/status";
            var peakKb = 0L;
            var summary = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            while (!process.HasExited)
            {
                peakKb = Math.Max(peakKb, ReadHighWaterKb(status));
                Thread.Sleep(50);
            }

            process.WaitForExit();
            Figures.Print("peak_rss_mb", peakKb / 1024.0);
            Figures.Print("peak_rss_simulated_minutes", frames / 3600.0);
            Console.WriteLine("peak_rss_summary=" + summary.Result.Trim());
            if (process.ExitCode != 0)
            {
                Console.WriteLine("peak_rss_run_failed=" + process.ExitCode + " " + errors.Result.Trim());
            }
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    internal static long ReadHighWaterKb(string statusFile)
    {
        try
        {
            foreach (var line in File.ReadLines(statusFile))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
            // The process ended between the check and the read.
        }

        return 0;
    }

    /// <summary>The program as built beside this one, started through dotnet.</summary>
    private static ProcessStartInfo ProgramStart(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tossfield.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }
}
