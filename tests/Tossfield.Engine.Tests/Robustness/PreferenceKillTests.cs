/*
 * Starts a separate writer process 25 times, kills it at a varying moment and reopens its
 * preference file after each kill. RunAndKill returns the last round the writer reported, and the
 * file must hold that round or a later one, with a payload from a single save. All kills share one
 * folder, so each writer starts from what the previous kill left. The test needs long tests to be
 * enabled and a built bench program, which FindBench looks up.
 */
using System.Diagnostics;
using Xunit;

namespace Tossfield.Engine.Tests.Robustness;

/// <summary>
/// The preference file survives the process being killed in the middle of saving. The writer is the bench
/// program's "pref-writer" mode (build bench/Tossfield.Bench first); it saves a self-checking snapshot in a
/// loop and prints each round once it is flushed.
/// </summary>
public sealed class PreferenceKillTests
{
    [Fact]
    public void Every_restart_after_a_kill_reads_a_whole_file_holding_every_confirmed_save()
    {
        LongTests.SkipUnlessEnabled();
        var bench = FindBench();
        var folder = Directory.CreateTempSubdirectory("tossfield-prefkill-test-").FullName;
        var file = Path.Combine(folder, "preferences.dat");
        // The fixed seed repeats the delays, though where in a save the kill lands still depends
        // on the machine.
        var random = new Random(7);
        try
        {
            for (var kill = 0; kill < 25; kill++)
            {
                var confirmed = RunAndKill(bench, folder, random.Next(20, 300));

                // Disposed at the end of each pass, before the next writer opens the folder or the
                // folder is deleted.
                using var store = PreferenceStore.Open(file);
                Assert.True(store.LoadProblem == null, "kill " + kill + ": " + store.LoadProblem);
                var round = store.GetInt("round");
                // The file may be ahead of the report, since the writer can be killed after saving
                // a round but before printing it. Being behind would mean a confirmed save was
                // lost.
                Assert.True(round >= confirmed, "kill " + kill + ": round " + confirmed + " was flushed but the file holds " + round);
                var payload = store.GetString("payload");
                Assert.Equal(store.GetInt("length"), payload.Length);
                // A payload is one letter repeated, picked by the round: round 27 gives 27 % 26 =
                // 1, all 'b'. Any other letter comes from another save.
                Assert.False(payload.AsSpan().ContainsAnyExcept((char)('a' + (round % 26))), "values of two saves mixed");
                Assert.Empty(Directory.GetFiles(folder, "*.corrupt*"));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static int RunAndKill(string bench, string folder, int millisecondsAfterFirstSave)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(bench);
        start.ArgumentList.Add("pref-writer");
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        var confirmed = 0;
        var firstSave = new ManualResetEventSlim();
        // Runs on another thread, hence the volatile write. The round is stored before the event
        // is set, so the waiter finds a value; the null that marks the end of output fails to
        // parse and is skipped.
        child.OutputDataReceived += (_, e) =>
        {
            if (int.TryParse(e.Data, out var round))
            {
                Volatile.Write(ref confirmed, round);
                firstSave.Set();
            }
        };
        child.BeginOutputReadLine();
        if (!firstSave.Wait(TimeSpan.FromSeconds(30)))
        {
            child.Kill();
            Assert.Fail("the writer did not save: " + child.StandardError.ReadToEnd());
        }

        // Counted from the first confirmed save, so that the kill falls in the saving loop and not
        // in the start-up.
        Thread.Sleep(millisecondsAfterFirstSave);
        child.Kill();
        // Without a timeout this also waits for the redirected output to be read to its end, so
        // rounds printed just before the kill still count.
        child.WaitForExit();
        return Volatile.Read(ref confirmed);
    }

    private static string FindBench()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tossfield.slnx")))
        {
            dir = dir.Parent;
        }

        var bin = dir == null ? null : Path.Combine(dir.FullName, "bench", "Tossfield.Bench", "bin");
        // With several build configurations present, the most recently written one is used.
        var found = bin != null && Directory.Exists(bin)
            ? Directory.GetFiles(bin, "Tossfield.Bench.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException("bench/Tossfield.Bench is not built; run `dotnet build bench/Tossfield.Bench` first.");
    }
}
