/*
 * Answers console requests by path and method and writes complete HTML pages. HandleAsync is the
 * entry: it deals with sign-in and sign-out first, then turns away anonymous callers, and only
 * then lets ShowPageAsync run. That method has ReadPage turn the query into a game and a date
 * range, awaits the rows from ConsoleReports and passes them to ConsoleLayout for drawing. Both
 * forms must pass the antiforgery check before anything in them is used. The fields are set once
 * in the constructor, and everything that belongs to one request travels in parameters.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// Serves the requests under /console: sign-in and sign-out for anyone, every other page only to a
/// signed-in admin (anyone else is sent to the sign-in page and sees nothing else).
/// </summary>
internal sealed class ConsoleHandler
{
    private readonly ConsoleOptions _options;
    private readonly AdminAccounts _accounts;
    private readonly SignInThrottle _throttle;
    private readonly ConsoleReports _reports;
    private readonly IAntiforgery _antiforgery;

    public ConsoleHandler(ConsoleOptions options, AdminAccounts accounts, SignInThrottle throttle, ConsoleReports reports, IAntiforgery antiforgery)
    {
        _options = options;
        _accounts = accounts;
        _throttle = throttle;
        _reports = reports;
        _antiforgery = antiforgery;
    }

    public async Task HandleAsync(HttpContext context)
    {
        // Paths here are relative to the base the console is mounted under. An empty path becomes
        // "/", and trailing slashes are cut so that "/funnel/" shows the same page as "/funnel".
        string path = context.Request.Path.Value is { Length: > 1 } p ? p.TrimEnd('/') : "/";
        bool isGet = HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method);
        bool isPost = HttpMethods.IsPost(context.Request.Method);
        try
        {
            switch (path)
            {
                // The method is part of each match, so a GET of /signout does not sign anyone out;
                // it falls through to the checks below and ends at the sign-in redirect or the 404
                // page.
                case "/signin" when isGet:
                    await ShowSignInAsync(context).ConfigureAwait(false);
                    return;
                case "/signin" when isPost:
                    await SignInAsync(context).ConfigureAwait(false);
                    return;
                case "/signout" when isPost:
                    await SignOutAsync(context).ConfigureAwait(false);
                    return;
            }

            // This stands before the 405 and 404 answers, so an anonymous caller gets the same
            // reply for existing and unknown pages.
            if (context.User.Identity?.IsAuthenticated != true)
            {
                RefuseAnonymous(context, isGet);
                return;
            }

            if (!isGet)
            {
                await WriteAsync(context, StatusCodes.Status405MethodNotAllowed,
                    ConsoleLayout.Message("Not allowed", "This address only shows a page.")).ConfigureAwait(false);
                return;
            }

            await ShowPageAsync(context, path).ConfigureAwait(false);
        }
        catch (ConsoleInputException e)
        {
            await WriteAsync(context, StatusCodes.Status400BadRequest, ConsoleLayout.Message("Cannot show this page", e.Message)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A GET is sent to sign in with its full address as returnUrl, so the admin lands on the
    /// wanted page afterwards. Other methods get a bare 401, because a redirect would lose what
    /// they sent.
    /// </summary>
    private static void RefuseAnonymous(HttpContext context, bool isGet)
    {
        if (isGet)
        {
            string back = context.Request.PathBase + context.Request.Path + context.Request.QueryString;
            context.Response.StatusCode = StatusCodes.Status302Found;
            // Escaping keeps the whole address in one parameter; otherwise the first "&" of its
            // own query, as in ?game=3&from=..., would cut it short.
            context.Response.Headers.Location = "/console/signin?returnUrl=" + Uri.EscapeDataString(back);
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        }
    }

    private async Task ShowSignInAsync(HttpContext context)
    {
        if (context.User.Identity?.IsAuthenticated == true)
        {
            context.Response.Redirect("/console");
            return;
        }

        string returnUrl = LocalReturnUrl(context.Request.Query["returnUrl"]);
        // This sets the antiforgery cookie and returns the matching form token, so it has to run
        // before WriteAsync starts the response.
        AntiforgeryTokenSet tokens = _antiforgery.GetAndStoreTokens(context);
        ConsoleCharts.WarmUpInBackground();
        await WriteAsync(context, StatusCodes.Status200OK, ConsoleLayout.SignIn(tokens, null, returnUrl, null)).ConfigureAwait(false);
    }

    /// <summary>
    /// The order matters: form token, throttle, password, then the record of the result. The
    /// sign-in cookie is issued only after all of them have passed.
    /// </summary>
    private async Task SignInAsync(HttpContext context)
    {
        if (!await IsFormValidAsync(context).ConfigureAwait(false))
        {
            return;
        }

        // The antiforgery check has already read the form, so this returns the parsed copy kept on
        // the request.
        IFormCollection form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        string name = form["name"].ToString().Trim();
        string password = form["password"].ToString();
        string returnUrl = LocalReturnUrl(form["returnUrl"]);
        // The throttle counts under at most 64 characters, which bounds the key a client can make
        // it use. Names that share their first 64 characters share a count, while VerifyAsync
        // still gets the full name.
        string account = name.Length > 64 ? name[..64] : name;
        // Requests without a remote address are counted together under "unknown".
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        long now = _options.Time.GetUtcNow().ToUnixTimeMilliseconds();

        // Asked before the password is verified, so an attempt made during the wait is refused
        // without a password check, even if the password is right. Such an attempt is not recorded
        // as a further failure here.
        TimeSpan wait = await _throttle.WaitBeforeAttemptAsync(account, address, now, context.RequestAborted).ConfigureAwait(false);
        if (wait > TimeSpan.Zero)
        {
            // Rounded up so that a client which waits exactly this long is not early: 2.1 s
            // becomes 3. The header and the message show the same number.
            int seconds = (int)Math.Ceiling(wait.TotalSeconds);
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await RefuseSignInAsync(context, StatusCodes.Status429TooManyRequests, name, returnUrl,
                $"Too many wrong passwords. Try again in {seconds} s.").ConfigureAwait(false);
            return;
        }

        // An empty name skips the lookup but still ends in the failure branch, so it is counted
        // like a wrong password.
        AdminAccount? admin = name.Length == 0 ? null : await _accounts.VerifyAsync(name, password, context.RequestAborted).ConfigureAwait(false);
        if (admin is null)
        {
            await _throttle.RecordFailureAsync(account, address, now, context.RequestAborted).ConfigureAwait(false);
            // One text covers both cases, so the answer does not tell whether the name or the
            // password was wrong.
            await RefuseSignInAsync(context, StatusCodes.Status401Unauthorized, name, returnUrl, "Wrong admin name or password.").ConfigureAwait(false);
            return;
        }

        await _throttle.RecordSuccessAsync(account, address, context.RequestAborted).ConfigureAwait(false);
        // A non-persistent cookie lasts for the browser session and is not stored with an expiry
        // date. AllowRefresh lets the cookie handler renew the ticket while it is in use.
        await context.SignInAsync(ConsoleApp.Scheme, ConsoleApp.PrincipalFor(admin),
            new AuthenticationProperties { IsPersistent = false, AllowRefresh = true }).ConfigureAwait(false);
        // The value has been through LocalReturnUrl above; a raw form value must not reach this
        // redirect.
        context.Response.Redirect(returnUrl);
    }

    /// <summary>
    /// Draws the form again with a token for the next try. The typed name is put back, the password
    /// is not.
    /// </summary>
    private async Task RefuseSignInAsync(HttpContext context, int status, string name, string returnUrl, string error)
    {
        AntiforgeryTokenSet tokens = _antiforgery.GetAndStoreTokens(context);
        await WriteAsync(context, status, ConsoleLayout.SignIn(tokens, name, returnUrl, error)).ConfigureAwait(false);
    }

    private async Task SignOutAsync(HttpContext context)
    {
        // The token check keeps another site from signing the admin out with a forged post.
        if (!await IsFormValidAsync(context).ConfigureAwait(false))
        {
            return;
        }

        await context.SignOutAsync(ConsoleApp.Scheme).ConfigureAwait(false);
        context.Response.Redirect("/console/signin");
    }

    /// <summary>
    /// On false the 400 page has already been written, so the caller must return without touching
    /// the response.
    /// </summary>
    private async Task<bool> IsFormValidAsync(HttpContext context)
    {
        try
        {
            await _antiforgery.ValidateRequestAsync(context).ConfigureAwait(false);
            return true;
        }
        catch (AntiforgeryValidationException)
        {
            await WriteAsync(context, StatusCodes.Status400BadRequest,
                ConsoleLayout.Message("Form expired", "The form was not accepted: it is too old or did not come from this console. Open the page again and retry.")).ConfigureAwait(false);
            return false;
        }
    }

    private async Task ShowPageAsync(HttpContext context, string path)
    {
        CancellationToken cancel = context.RequestAborted;
        if (path == "/")
        {
            // The query is carried over, so a game and dates given to the bare console address
            // still apply.
            context.Response.Redirect("/console/activity" + context.Request.QueryString);
            return;
        }

        string section = path.TrimStart('/');
        // ConsoleLayout.Sections doubles as the list of valid addresses. It is checked before the
        // query is read, so an unknown address is a 404 even when its query values are bad as
        // well.
        if (Array.FindIndex(ConsoleLayout.Sections, s => s.Path == section) < 0)
        {
            await WriteAsync(context, StatusCodes.Status404NotFound, ConsoleLayout.Message("Not found", "There is no console page at this address.")).ConfigureAwait(false);
            return;
        }

        ConsolePage page = ReadPage(context);
        string html;
        if (section == "games")
        {
            // The games list is already in memory, so this page is drawn without a report query
            // and also works when no game is served.
            html = ConsoleLayout.Page(page, section, "Games", "Every game this tracker serves, with the settings its handshake hands out.",
                body => ConsoleSections.Games(body, page.Games));
        }
        else if (page.Game is not TrackerGame game)
        {
            html = ConsoleLayout.Page(page, section, "No games", "The tracker serves no game yet.", _ => { });
        }
        else
        {
            int id = game.GameId;
            string days = page.Range.ToString() + " (UTC)";
            // The rows are awaited before the page is built, because the body callback is
            // synchronous and can only draw what is already loaded.
            switch (section)
            {
                case "activity":
                    IReadOnlyList<DailyActivity> activity = await _reports.ReadDailyActivityAsync(id, page.Range, cancel).ConfigureAwait(false);
                    html = ConsoleLayout.Page(page, section, "Overview", $"{game.Name}, {days}", body => ConsoleSections.Activity(body, activity));
                    break;
                case "funnel":
                    IReadOnlyList<FunnelStep> funnel = await _reports.ReadFunnelAsync(id, page.Range, cancel).ConfigureAwait(false);
                    // The number of new players is read apart from the steps and passed along with
                    // them to the drawing code.
                    long cohort = await _reports.CountNewPlayersAsync(id, page.Range, cancel).ConfigureAwait(false);
                    html = ConsoleLayout.Page(page, section, "Level funnel", $"{game.Name}, players who installed {days}",
                        body => ConsoleSections.Funnel(body, funnel, cohort));
                    break;
                case "abtests":
                    IReadOnlyList<AbTestGroup> groups = await _reports.ReadAbTestGroupsAsync(id, page.Range, cancel).ConfigureAwait(false);
                    html = ConsoleLayout.Page(page, section, "A/B tests", $"{game.Name}, players who installed {days}",
                        body => ConsoleSections.AbTests(body, groups));
                    break;
                case "quality":
                    IReadOnlyList<LevelCount> handedOut = await _reports.ReadQualityHandedOutAsync(id, page.Range, cancel).ConfigureAwait(false);
                    IReadOnlyList<LevelCount> reported = await _reports.ReadQualityReportedAsync(id, page.Range, cancel).ConfigureAwait(false);
                    html = ConsoleLayout.Page(page, section, "Quality levels", $"{game.Name}, {days}",
                        body => ConsoleSections.Quality(body, handedOut, reported));
                    break;
                // After the check against Sections only "attribution" arrives here. A section
                // newly added there needs its own case, or it would show the attribution report.
                default:
                    AttributionSummary attribution = await _reports.ReadAttributionAsync(id, page.Range, cancel).ConfigureAwait(false);
                    html = ConsoleLayout.Page(page, section, "Attribution", $"{game.Name}, players who installed {days}",
                        body => ConsoleSections.Attribution(body, attribution));
                    break;
            }
        }

        await WriteAsync(context, StatusCodes.Status200OK, html).ConfigureAwait(false);
    }

    private ConsolePage ReadPage(HttpContext context)
    {
        // One sorted copy serves the default, the lookup and the page's game list, so they agree
        // even if the tracker's games change during the request.
        IReadOnlyList<TrackerGame> games = [.. _options.Games.OrderBy(g => g.GameId)];
        IQueryCollection query = context.Request.Query;
        // Without a game in the query the lowest game id is chosen; null means that no games are
        // served.
        TrackerGame? game = games.Count > 0 ? games[0] : null;
        string gameText = query["game"].ToString();
        if (gameText.Length > 0)
        {
            // NumberStyles.None accepts digits alone, so "-1", "+5" and " 5" are refused, as is a
            // number too large for an int.
            if (!int.TryParse(gameText, NumberStyles.None, CultureInfo.InvariantCulture, out int gameId))
            {
                throw new ConsoleInputException("\"game\" must be a game id");
            }

            game = games.FirstOrDefault(g => g.GameId == gameId) ?? throw new ConsoleInputException($"the tracker serves no game {gameId}");
        }

        // The day is taken in UTC from the injected clock, so it does not depend on the server's
        // time zone.
        DateOnly today = DateOnly.FromDateTime(_options.Time.GetUtcNow().UtcDateTime);
        ReportRange range = ReportRange.Parse(query["from"], query["to"], today);
        AntiforgeryTokenSet tokens = _antiforgery.GetAndStoreTokens(context);
        return new ConsolePage(context.User.Identity?.Name ?? "admin", tokens, games, game, range);
    }

    /// <summary>Only a path inside the console is followed after sign-in, never another site.</summary>
    private static string LocalReturnUrl(StringValues value)
    {
        // A missing value becomes an empty string, fails the prefix test and yields the console's
        // start address.
        string url = value.ToString();
        // The slash after the prefix is required, so an address that merely begins with the same
        // letters does not match.
        bool local = url.StartsWith(ConsoleApp.PathPrefix + "/", StringComparison.Ordinal) || url == ConsoleApp.PathPrefix;
        // Double slashes and backslashes are refused because browsers can read them as the start
        // of another host. This covers the query part too, so such an address falls back to the
        // start page.
        return local && !url.Contains("//", StringComparison.Ordinal) && !url.Contains('\\', StringComparison.Ordinal) ? url : ConsoleApp.PathPrefix;
    }

    private static async Task WriteAsync(HttpContext context, int status, string html)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        // Encoded first because ContentLength counts bytes, not characters: the "–" that stands
        // for a missing time takes three bytes in UTF-8.
        byte[] body = Encoding.UTF8.GetBytes(html);
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
