/*
 * Serves the admin console as a separate pipeline branch with cookie sign-in backed by the
 * accounts in the database. AddServices has to run before the container is built and UseConsole
 * after, since the latter resolves ConsoleHandler from it. A request passes the readiness gate,
 * forwarded headers, response headers and authentication, then ends in the handler. PrincipalFor
 * puts the account's name and stamp into the cookie, and ValidateSessionAsync compares them with
 * the stored account on later requests.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// Wires the publisher console into the tracker: its services, and the branch of the pipeline that
/// serves everything under /console. Only that branch reads forwarded headers and console cookies;
/// the tracker's own endpoints are untouched by it.
/// </summary>
internal static class ConsoleApp
{
    public const string PathPrefix = "/console";
    public const string Scheme = "TossfieldConsole";
    public const string CookieName = "tossfield-console";
    public const string StampClaim = "tossfield:stamp";
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromHours(8);

    public static void AddServices(IServiceCollection services, ConsoleOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton(options.Database);
        services.AddSingleton<AdminAccounts>();
        services.AddSingleton<SignInThrottle>();
        services.AddSingleton<ConsoleReports>();
        services.AddSingleton<ConsoleHandler>();
        services.AddDataProtection().SetApplicationName("Tossfield.Tracker.Console");
        // These keys protect the sign-in cookie and the antiforgery tokens, so cookies stay
        // readable only while the keys in this repository and the application name above are kept.
        services.Configure<KeyManagementOptions>(keys => keys.XmlRepository = new DatabaseKeyRing(options.Database));
        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = CookieName + "-form";
            antiforgery.Cookie.Path = PathPrefix;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        services.AddAuthentication(Scheme).AddCookie(Scheme, cookie =>
        {
            cookie.Cookie.Name = CookieName;
            cookie.Cookie.Path = PathPrefix;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            // The Secure flag follows the request's scheme, which UseForwardedHeaders may already
            // have changed from the proxy's header.
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = IdleTimeout;
            cookie.SlidingExpiration = true;
            cookie.TimeProvider = options.Time;
            cookie.Events.OnValidatePrincipal = ValidateSessionAsync;
        });
    }

    public static void UseConsole(IApplicationBuilder app, ConsoleOptions options)
    {
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
        };
        // Both lists start with loopback entries; emptying them leaves exactly the addresses from
        // TrustedProxies.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (System.Net.IPAddress proxy in options.TrustedProxies)
        {
            forwarded.KnownProxies.Add(proxy);
        }

        // Map moves the prefix from Path to PathBase, so the handler sees /console/x as /x.
        app.Map(PathPrefix, console =>
        {
            // Until the store is open there are no accounts, keys or numbers to read.
            console.Use((context, next) =>
            {
                // Read on each request, so the branch starts serving once the options turn ready.
                // It must stay ahead of authentication, which queries the accounts.
                if (options.IsReady)
                {
                    return next(context);
                }

                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = "1";
                return Task.CompletedTask;
            });
            console.UseForwardedHeaders(forwarded);
            console.Use(static (context, next) =>
            {
                IHeaderDictionary headers = context.Response.Headers;
                // Set before next, because headers are fixed once the body starts. Scripts are
                // blocked, styles must be inline and images must be data: URIs, so a page needing
                // more has to widen this policy.
                headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
                headers.XContentTypeOptions = "nosniff";
                headers.XFrameOptions = "DENY";
                headers["Referrer-Policy"] = "no-referrer";
                headers.CacheControl = "no-store";
                return next(context);
            });
            console.UseAuthentication();
            ConsoleHandler handler = console.ApplicationServices.GetRequiredService<ConsoleHandler>();
            console.Run(handler.HandleAsync);
        });
    }

    /// <summary>
    /// Each request checks that the account still exists with the password it signed in with, and renews
    /// the cookie, so a session ends exactly after <see cref="IdleTimeout"/> without a request.
    /// </summary>
    private static async Task ValidateSessionAsync(CookieValidatePrincipalContext context)
    {
        AdminAccounts accounts = context.HttpContext.RequestServices.GetRequiredService<AdminAccounts>();
        string? name = context.Principal?.Identity?.Name;
        string? stamp = context.Principal?.FindFirst(StampClaim)?.Value;
        AdminAccount? account = name is null ? null : await accounts.FindAsync(name, context.HttpContext.RequestAborted).ConfigureAwait(false);
        // A changed password gives a new stamp, so the old cookie fails here. The request still
        // reaches the handler, but without a signed-in user.
        if (account is null || account.Stamp != stamp)
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(Scheme).ConfigureAwait(false);
            return;
        }

        // Sliding expiration alone renews only past half the window: with 8 hours, a request at
        // hour 3 would leave the end at hour 8, but this moves it to hour 11.
        context.ShouldRenew = true;
    }

    /// <summary>
    /// Passing Scheme as the authentication type is what makes the identity count as authenticated.
    /// </summary>
    public static ClaimsPrincipal PrincipalFor(AdminAccount account) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, account.Name), new Claim(StampClaim, account.Stamp)], Scheme));
}
