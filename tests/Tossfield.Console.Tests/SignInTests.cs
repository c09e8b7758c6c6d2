/*
 * Starts a real tracker server for each test and drives its web console over HTTP, checking who
 * gets in, for how long and where they land. ConsoleTracker holds the server, its database and a
 * clock the tests move by hand; ConsoleClient keeps the cookies, so one client acts as one
 * browser. Redirects come back to the test as 302 answers instead of being followed, so Found can
 * mean either a successful sign-in or a visitor sent away to sign in. The Location header or a
 * later page request tells the two apart.
 */
using System.Net;
using Tossfield.Tracker;
using Tossfield.Tracker.Tests;

namespace Tossfield.Console.Tests;

public sealed class SignInTests
{
    /// <summary>
    /// Covers the root with and without its slash, a query string and a page that does not exist.
    /// The unknown page must answer like the real ones, so a visitor without a session cannot learn
    /// which addresses exist.
    /// </summary>
    public static TheoryData<string> ConsoleAddresses =>
    [
        "/console", "/console/", "/console/activity", "/console/funnel?game=5", "/console/abtests", "/console/quality",
        "/console/attribution", "/console/games", "/console/no-such-page",
    ];

    [Theory]
    [MemberData(nameof(ConsoleAddresses))]
    public async Task Without_a_session_every_address_sends_to_the_sign_in_page_and_shows_nothing(string address)
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync();
        using ConsoleClient client = tracker.NewClient();

        (HttpStatusCode status, string body, HttpResponseMessage response) = await client.GetAsync(address);
        (HttpStatusCode postStatus, _, _) = await client.PostAsync(address, ("game", "5"));

        Assert.Equal(HttpStatusCode.Found, status);
        Assert.StartsWith("/console/signin?returnUrl=", response.Headers.Location!.OriginalString);
        // The redirect must carry no page content, since a body sent along with a 302 could still
        // be read.
        Assert.Equal(string.Empty, body);
        // A post is answered with 401 instead of a redirect, because a redirect would lose the
        // posted form.
        Assert.Equal(HttpStatusCode.Unauthorized, postStatus);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_wrong_password_is_refused_and_repeats_are_slowed_for_that_account_and_address(StoreKind kind)
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync(kind);
        using ConsoleClient client = tracker.NewClient();
        // This header gives the client its address as the server sees it; the second client below
        // differs from this one in that header.
        client.Headers.Add("X-Forwarded-For", "203.0.113.7");

        // The fourth failure is still answered with a plain 401, so the wait begins with the
        // attempt after it. The clock is not moved in the loop, so all the failures fall at the
        // same moment.
        for (int attempt = 1; attempt <= 4; attempt++)
        {
            (HttpStatusCode wrong, string page, _) = await client.SignInAsync(password: "not the password " + attempt);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong);
            Assert.Contains("Wrong admin name or password.", page);
        }

        // Four failures from one address: even the right password waits a second now.
        (HttpStatusCode slowed, string slowedPage, HttpResponseMessage slowedResponse) = await client.SignInAsync();
        Assert.Equal(HttpStatusCode.TooManyRequests, slowed);
        Assert.Contains("Too many wrong passwords", slowedPage);
        // Retry-After is in seconds and matches the one-second advance of the clock further down.
        Assert.Equal("1", slowedResponse.Headers.GetValues("Retry-After").Single());

        using ConsoleClient elsewhere = tracker.NewClient();
        elsewhere.Headers.Add("X-Forwarded-For", "198.51.100.20");
        // The same account signs in from another address while the first is still waiting, so
        // failures are not counted by account alone. Otherwise anyone could lock the admin out by
        // guessing.
        Assert.Equal(HttpStatusCode.Found, (await elsewhere.SignInAsync()).Status);

        // Moving on by exactly the announced second is enough; the wait has no extra margin.
        tracker.Clock.Advance(TimeSpan.FromSeconds(1));
        (HttpStatusCode accepted, _, HttpResponseMessage signedIn) = await client.SignInAsync();
        Assert.Equal(HttpStatusCode.Found, accepted);
        Assert.Equal("/console/funnel", signedIn.Headers.Location!.OriginalString);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/console/funnel")).Status);
    }

    [Fact]
    public async Task Forms_without_their_token_are_refused_and_sign_out_ends_the_session()
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync();
        using ConsoleClient client = tracker.NewClient();

        (HttpStatusCode noToken, _, _) = await client.PostAsync("/console/signin",
            ("name", ConsoleTracker.AdminName), ("password", ConsoleTracker.AdminPassword));
        // The name and password are right, so the refusal can come only from the missing token.
        Assert.Equal(HttpStatusCode.BadRequest, noToken);
        Assert.Equal(HttpStatusCode.Found, (await client.SignInAsync()).Status);

        // The client holds a valid session here, and the cookie alone must not be enough to sign
        // out. The page request that follows proves that the refused post left the session alive.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("/console/signout")).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/console/games")).Status);

        (HttpStatusCode signedOut, _, HttpResponseMessage response) = await client.PostFormAsync("/console/signout", "/console/games");
        Assert.Equal(HttpStatusCode.Found, signedOut);
        Assert.Equal("/console/signin", response.Headers.Location!.OriginalString);
        // The same client now gets the redirect, so the session no longer works after the
        // sign-out.
        Assert.Equal(HttpStatusCode.Found, (await client.GetAsync("/console/games")).Status);
    }

    [Fact]
    public async Task A_session_ends_after_eight_idle_hours_and_each_request_restarts_the_wait()
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync();
        using ConsoleClient client = tracker.NewClient();
        await client.SignInAsync();

        tracker.Clock.Advance(TimeSpan.FromHours(7));
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/console/games")).Status);
        // 7 and 7.9 hours make 14.9 since the sign-in, well past eight, so the next request
        // succeeds only if the one before it restarted the wait. The last step of 8 hours and 1
        // minute has no request within it and ends the session.
        tracker.Clock.Advance(TimeSpan.FromHours(7.9));
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/console/games")).Status);
        tracker.Clock.Advance(TimeSpan.FromHours(8) + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Found, (await client.GetAsync("/console/games")).Status);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_session_works_on_another_node_and_after_a_restart(StoreKind kind)
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync(kind);
        using ConsoleClient client = tracker.NewClient();
        await client.SignInAsync();

        // A second server on the same database: the cookie's address differs only in the port.
        await using TrackerServer other = await TrackerServer.StartAsync(tracker.Options, TestContext.Current.CancellationToken);
        using var otherClient = new ConsoleClient(other.BaseAddress);
        // Copying the cookies is all that links the new client to the session, so the other server
        // has to accept it from the cookie and what the two servers share.
        otherClient.Cookies.Add(client.Cookies.GetAllCookies());
        Assert.Equal(HttpStatusCode.OK, (await otherClient.GetAsync("/console/games")).Status);

        await tracker.RestartAsync();
        // The client is built after the restart, so that it takes the base address of the server
        // now running.
        using var restarted = new ConsoleClient(tracker.Server.BaseAddress);
        restarted.Cookies.Add(client.Cookies.GetAllCookies());
        Assert.Equal(HttpStatusCode.OK, (await restarted.GetAsync("/console/games")).Status);
    }

    [Fact]
    public async Task A_session_ends_when_its_account_is_gone()
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync();
        using ConsoleClient client = tracker.NewClient();
        await client.SignInAsync();

        // The row is deleted behind the server's back, with no sign-out, and the cookie stays as
        // it was. The next request is refused only if the server checks the account again instead
        // of relying on the cookie.
        using (System.Data.Common.DbConnection connection = tracker.OpenConnection())
        using (System.Data.Common.DbCommand delete = connection.CreateCommand())
        {
            delete.CommandText = "DELETE FROM console_admins;";
            delete.ExecuteNonQuery();
        }

        Assert.Equal(HttpStatusCode.Found, (await client.GetAsync("/console/games")).Status);
    }

    /// <summary>
    /// The test connects from 127.0.0.1. In the third case another address is the trusted proxy, so
    /// the header comes from an untrusted sender and must be ignored.
    /// </summary>
    public static TheoryData<string?, string, bool> SecureCookieCases => new()
    {
        // forwarded proto, trusted proxy, cookie marked Secure
        { null, "127.0.0.1", false },
        { "https", "127.0.0.1", true },
        { "https", "203.0.113.1", false },
    };

    [Theory]
    [MemberData(nameof(SecureCookieCases))]
    public async Task The_cookie_is_secure_only_when_https_reached_a_trusted_proxy(string? forwardedProto, string trustedProxy, bool secure)
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync(trustedProxies: [IPAddress.Parse(trustedProxy)]);
        using ConsoleClient client = tracker.NewClient();
        if (forwardedProto is not null)
        {
            // Set on the client, the header goes with both the page request and the post, so both
            // cookies are made under the same conditions.
            client.Headers.Add("X-Forwarded-Proto", forwardedProto);
        }

        (_, string page, HttpResponseMessage form) = await client.GetAsync("/console/signin");
        var match = System.Text.RegularExpressions.Regex.Match(page, "name=\"__RequestVerificationToken\" value=\"([^\"]+)\"");
        // A Cookie built from these four values has Secure off and replaces the stored one of the
        // same name, path and domain.
        foreach (Cookie cookie in client.Cookies.GetAllCookies())
        {
            // The test speaks plain http to the server behind the pretended proxy, so it sends Secure cookies back itself.
            client.Cookies.Add(new Cookie(cookie.Name, cookie.Value, cookie.Path, cookie.Domain));
        }

        (HttpStatusCode status, _, HttpResponseMessage response) = await client.PostAsync("/console/signin",
            ("__RequestVerificationToken", WebUtility.HtmlDecode(match.Groups[1].Value)), ("name", ConsoleTracker.AdminName),
            ("password", ConsoleTracker.AdminPassword), ("returnUrl", "/console/games"));

        Assert.Equal(HttpStatusCode.Found, status);
        string session = response.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("tossfield-console=", StringComparison.Ordinal));
        Assert.Equal(secure, session.Contains("; secure", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("httponly", session, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", session, StringComparison.OrdinalIgnoreCase);
        // This cookie was set by the earlier page request, not by the sign-in, so it is read from
        // that first response.
        string formCookie = form.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("tossfield-console-form=", StringComparison.Ordinal));
        Assert.Equal(secure, formCookie.Contains("; secure", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Refused addresses fall back to /console. The third names another host without a scheme, and
    /// the fourth begins inside the console but has a double slash, so a check of the prefix alone
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("/console/attribution?game=5", "/console/attribution?game=5")]
    [InlineData("https://elsewhere.example/", "/console")]
    [InlineData("//elsewhere.example/console/", "/console")]
    [InlineData("/console//elsewhere.example", "/console")]
    [InlineData("/other", "/console")]
    public async Task After_sign_in_only_an_address_inside_the_console_is_followed(string returnUrl, string expected)
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync();
        using ConsoleClient client = tracker.NewClient();

        (_, _, HttpResponseMessage response) = await client.SignInAsync(returnUrl: returnUrl);

        Assert.Equal(expected, response.Headers.Location!.OriginalString);
    }
}
