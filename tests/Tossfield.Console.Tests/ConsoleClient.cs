/*
 * Sends requests to the console over plain HTTP and hands back status, body and raw response, so
 * that a test can check redirects and refusals itself. SignInAsync goes through PostFormAsync,
 * which loads a page with GetAsync, lifts the form token out of it and passes everything to
 * PostAsync. The cookie container ties the calls together: cookies set by one answer go out with
 * the next request, so sign in before asking for a protected page.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Tossfield.Console.Tests;

/// <summary>A browser-like HTTP client for the console: keeps cookies, does not follow redirects, fills form tokens.</summary>
internal sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient _client;

    public ConsoleClient(Uri baseAddress)
    {
        Cookies = new CookieContainer();
        // With redirects followed, a refused page would show up as the sign-in page's 200 and hide
        // the redirect.
        _client = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = baseAddress };
    }

    public CookieContainer Cookies { get; }

    public System.Net.Http.Headers.HttpRequestHeaders Headers => _client.DefaultRequestHeaders;

    public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> GetAsync(string path)
    {
        HttpResponseMessage response = await _client.GetAsync(path, TestContext.Current.CancellationToken);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), response);
    }

    /// <summary>Posts a console form the way the page would: the form token from <paramref name="formPage"/> first.</summary>
    public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> PostFormAsync(string path, string formPage, params (string, string)[] fields)
    {
        (_, string page, _) = await GetAsync(formPage);
        // Loading the form page also stores the antiforgery cookie, which the server checks
        // together with this token.
        Match token = TokenPattern().Match(page);
        Assert.True(token.Success, "no form token on " + formPage);
        return await PostAsync(path, [("__RequestVerificationToken", WebUtility.HtmlDecode(token.Groups[1].Value)), .. fields]);
    }

    /// <summary>
    /// Adds no token of its own, so calling it directly posts a form without one.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        HttpResponseMessage response = await _client.PostAsync(path, form, TestContext.Current.CancellationToken);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), response);
    }

    /// <summary>
    /// Does not check the outcome; a caller that passes a wrong password gets the refusal back as
    /// an ordinary result.
    /// </summary>
    public Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> SignInAsync(
        string name = ConsoleTracker.AdminName, string password = ConsoleTracker.AdminPassword, string returnUrl = "/console/funnel") =>
        PostFormAsync("/console/signin", "/console/signin", ("name", name), ("password", password), ("returnUrl", returnUrl));

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Expects the value attribute right after the name, one space apart; other markup makes
    /// PostFormAsync fail its assertion.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
