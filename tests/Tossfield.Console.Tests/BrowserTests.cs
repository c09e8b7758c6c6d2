/*
 * Drives the admin console's pages in a browser and compares what they show with the tracker's own
 * database. Each test starts by asking the shared fixture for a new page, which has its own
 * cookies, so a sign-in in one test does not carry over to the next. A run without a browser ends
 * at that call, skipped or failed. The seeded progress is shared, so the tests only read it.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Playwright;

namespace Tossfield.Console.Tests;

/// <summary>The console as an admin sees it, in a real headless Chromium.</summary>
public sealed class BrowserTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// Spans 30 days, 10 in November and 20 in December, and ends on the fixture's LastDay. Move
    /// the two together, or seeded players fall outside the range the pages show.
    /// </summary>
    private const string Month = "game=5&from=2026-11-21&to=2026-12-20";

    /// <summary>When set, the walk through the pages saves a screenshot of each into this folder.</summary>
    private const string ScreenshotVariable = "TOSSFIELD_CONSOLE_SCREENSHOTS";

    [Fact]
    public async Task An_admin_signs_in_and_sees_the_funnel_of_the_seeded_game()
    {
        IPage page = await fixture.NewPageAsync();
        await page.GotoAsync("/console/funnel?" + Month);
        Assert.Contains("/console/signin", page.Url);

        await page.FillAsync("#name", ConsoleTracker.AdminName);
        await page.FillAsync("#password", ConsoleTracker.AdminPassword);
        await page.ClickAsync("button[type=submit]");
        // Arriving here proves that the address first asked for, query included, survived the
        // redirect to the sign-in form and the post.
        await page.WaitForURLAsync("**/console/funnel?" + Month);

        // The players who reached each step, counted here straight from the progress totals.
        ILocator rows = page.Locator("table.data tbody tr");
        foreach (string step in new[] { "GameStart", "L001", "L005" })
        {
            // The text-is match takes the whole header text, so L001 cannot pick up a row such as
            // L0010.
            string reached = await rows.Filter(new LocatorFilterOptions { Has = page.Locator($"th:text-is('{step}')") }).Locator("td").First.InnerTextAsync();
            Assert.Equal(ReachedInDatabase(step).ToString("N0", CultureInfo.InvariantCulture), reached);
        }

        // Ties the count to the seed; without this, a page and a query that both gave 0 would
        // agree.
        Assert.Equal(fixture.Data.Players, ReachedInDatabase("GameStart"));
        // A broken image also reports complete as true, but its naturalWidth is 0, so both are
        // checked.
        Assert.True(await page.Locator("figure.chart img").EvaluateAsync<bool>("img => img.complete && img.naturalWidth > 0"), "the chart image did not load");
        await ScreenshotAsync(page, "funnel");

        if (Environment.GetEnvironmentVariable(ScreenshotVariable) is { Length: > 0 })
        {
            foreach (string section in new[] { "activity", "abtests", "quality", "attribution", "games" })
            {
                await page.GotoAsync($"/console/{section}?{Month}");
                await ScreenshotAsync(page, section);
            }
        }
    }

    [Fact]
    public async Task A_wrong_password_is_refused()
    {
        IPage page = await fixture.NewPageAsync();
        await page.GotoAsync("/console/signin");

        await page.FillAsync("#name", ConsoleTracker.AdminName);
        await page.FillAsync("#password", "this is not the password");
        await page.ClickAsync("button[type=submit]");

        Assert.Equal("Wrong admin name or password.", await page.Locator("[role=alert]").InnerTextAsync());
        Assert.EndsWith("/console/signin", page.Url);
        Assert.DoesNotContain(await page.Context.CookiesAsync(), c => c.Name == "tossfield-console");
        await ScreenshotAsync(page, "signin-refused");
    }

    [Fact]
    public async Task Every_console_page_is_refused_without_a_session()
    {
        IPage page = await fixture.NewPageAsync();
        foreach (string address in new[] { "/console", "/console/activity", "/console/funnel", "/console/abtests", "/console/quality", "/console/attribution", "/console/games" })
        {
            IResponse? response = await page.GotoAsync(address + "?" + Month);

            Assert.Equal("/console/signin", new Uri(page.Url).AbsolutePath);
            // GotoAsync follows redirects and returns the last response, so this 200 belongs to
            // the sign-in page.
            Assert.Equal(200, response!.Status);
            Assert.Equal(0, await page.Locator("table.data").CountAsync());
            Assert.DoesNotContain("GameStart", await page.ContentAsync());
        }
    }

    private long ReachedInDatabase(string step)
    {
        using DbConnection connection = fixture.Tracker.OpenConnection();
        using DbCommand count = connection.CreateCommand();
        // DISTINCT is needed because a player can have one row per status for the same step. There
        // is no date filter, so the result matches the page only while the seeded progress lies
        // inside Month.
        count.CommandText = $"SELECT COUNT(DISTINCT player_id) FROM progress_steps WHERE game_id = {ConsoleTracker.GameId} AND step_name = '{step}';";
        return Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static async Task ScreenshotAsync(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable(ScreenshotVariable) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png"), FullPage = true });
        }
    }
}
