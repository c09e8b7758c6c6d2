using System.Runtime.InteropServices;
using Microsoft.Playwright;
using Tossfield.Testing;

namespace Tossfield.Console.Tests;

/// <summary>
/// One headless Chromium (Debian's package, never a downloaded build) and one tracker seeded with a
/// month of a made-up game, shared by the browser tests. Without the browser the tests are skipped
/// with the reason, except under CI=true, where a missing browser fails them.
/// </summary>
public sealed partial class BrowserFixture : IAsyncLifetime
{
    public const string BrowserVariable = "TOSSFIELD_CHROMIUM";

    private IPlaywright? _playwright;
    private string? _missing;

    internal ConsoleTracker Tracker { get; private set; } = null!;

    internal SampleGameData Data { get; } = new() { GameId = ConsoleTracker.GameId, Players = 300, LastDay = new DateOnly(2026, 12, 20) };

    public IBrowser? Browser { get; private set; }

    public async ValueTask InitializeAsync()
    {
        Tracker = await ConsoleTracker.StartAsync();
        using (System.Data.Common.DbConnection connection = Tracker.OpenConnection())
        {
            Data.Write(connection);
        }

        string path = Environment.GetEnvironmentVariable(BrowserVariable) is { Length: > 0 } configured ? configured : "/usr/bin/chromium";
        if (!File.Exists(path))
        {
            _missing = $"no Chromium at {path} (install Debian's chromium package or set {BrowserVariable})";
            return;
        }

        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = path,
            Headless = true,
            // The sandbox needs user namespaces that root does not get; anyone else keeps it.
            ChromiumSandbox = !IsRoot(),
            Args = ["--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run", "--disable-gpu"],
        });
    }

    /// <summary>A fresh browser context (its own cookies) on the tracker; skips or fails the test without a browser.</summary>
    public async Task<IPage> NewPageAsync()
    {
        if (Browser is null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                Assert.Fail("CI needs the browser tests: " + _missing);
            }

            Assert.Skip(_missing ?? "no browser");
        }

        IBrowserContext context = await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = Tracker.Server.BaseUrl,
            ViewportSize = new ViewportSize { Width = 1360, Height = 900 },
        });
        context.SetDefaultTimeout(15_000);
        return await context.NewPageAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }

        _playwright?.Dispose();
        await Tracker.DisposeAsync();
    }

    private static bool IsRoot() => OperatingSystem.IsLinux() && GetEffectiveUserId() == 0;

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();
}
