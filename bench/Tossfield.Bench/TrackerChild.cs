/*
 * Runs a tracker server in a second process and hands the caller the settings to reach it. Start
 * makes a temporary folder, picks a port, launches this program again and returns only once the
 * child has printed "ready"; Serve is what that child runs. Both sides share the secret constant,
 * the ready line and the child's standard input, whose closing tells the child to stop. Dispose
 * closes that pipe, waits for the exit and then deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KorvetGM;
using Tossfield.Tracker;
using Tossfield.Tracker.Games;

namespace Tossfield.Bench;

/// <summary>
/// A tracker in a child process on a free loopback port, so what the server allocates does not count
/// against the game; the child is this program in its "tracker" mode.
/// </summary>
public sealed class TrackerChild : IDisposable
{
    public const string Mode = "tracker";
    private const string Secret = "bench-secret";
    private readonly Process _process;
    private readonly string _folder;

    private TrackerChild(Process process, string folder, string url)
    {
        _process = process;
        _folder = folder;
        Settings = new BackendSettings { TrackerUrl = url, GameId = 1, SecretKey = Secret };
    }

    public BackendSettings Settings { get; }

    public static TrackerChild Start()
    {
        var folder = Directory.CreateTempSubdirectory("tossfield-bench-tracker-").FullName;
        int port;
        // Port 0 makes the system pick a free port. The probe is disposed before the child starts,
        // because the child has to bind the same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var url = "http://127.0.0.1:" + port;
        var start = PreferenceKillBenchmark.SelfStart(Mode, folder, url);
        start.RedirectStandardInput = true; // the child serves until this pipe closes
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the tracker");
        // Blocks until the child prints a line; it yields null if the output ends first, so an
        // early exit also takes the failure branch.
        var ready = process.StandardOutput.ReadLine();
        if (ready != "ready")
        {
            process.Kill();
            throw new InvalidOperationException("the tracker did not start: " + ready + " " + process.StandardError.ReadToEnd());
        }

        return new TrackerChild(process, folder, url);
    }

    /// <summary>The child's side: serve until standard input closes.</summary>
    public static async Task<int> Serve(string folder, string url)
    {
        await using var server = await TrackerServer.StartAsync(new TrackerServerOptions
        {
            DataFolder = folder,
            Games = new[] { TrackerGame.WithSecret(1, Secret) },
            Urls = new[] { url },
        });
        // Written only after the server has started, since the parent hands out the settings as
        // soon as it reads this.
        Console.WriteLine("ready");
        await Console.In.ReadToEndAsync();
        return 0;
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000))
        {
            _process.Kill();
        }

        // Kill does not wait for the process to end, so this wait keeps the folder from being
        // deleted under a child that is still running.
        _process.WaitForExit();
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
