/*
 * Builds whole HTML documents as strings: the signed-in frame, the sign-in form and a plain
 * message page. Each starts with Head, which leaves the body element open, and must append the
 * closing tags itself. Page draws the header, menu and filters and then calls the given callback
 * to append the report to the same builder. ConsoleHandler picks the document and sends it with
 * the status code.
 */
using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using static Tossfield.Tracker.AdminConsole.ConsoleHtml;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>The frame around every console page: header with sign-out, the section list, the game and date filters.</summary>
internal static class ConsoleLayout
{
    /// <summary>
    /// Used both for the menu and by ConsoleHandler to decide which addresses exist. The paths go
    /// into links unencoded, so keep them to plain URL characters. "games" stays last because Page
    /// puts the "Setup" heading before it, and later entries would fall under that heading.
    /// </summary>
    public static readonly (string Path, string Label)[] Sections =
    [
        ("activity", "Overview"),
        ("funnel", "Level funnel"),
        ("abtests", "A/B tests"),
        ("quality", "Quality levels"),
        ("attribution", "Attribution"),
        ("games", "Games"),
    ];

    public static string Page(ConsolePage page, string section, string title, string subtitle, Action<StringBuilder> body)
    {
        var html = new StringBuilder(16 * 1024);
        Head(html, title);
        html.Append("<header class=\"top\"><div class=\"brand\">Tossfield<span>Publisher console</span></div><div class=\"spacer\"></div>")
            .Append("<span class=\"who\">Signed in as ").Append(Encode(page.AdminName)).Append("</span>")
            .Append("<form method=\"post\" action=\"/console/signout\">");
        // Sign-out is a post, so its form needs the token or IsFormValidAsync refuses it.
        Token(html, page.Tokens);
        html.Append("<button type=\"submit\">Sign out</button></form></header><div class=\"shell\"><nav class=\"side\"><div class=\"section\">Reports</div>");
        foreach ((string path, string label) in Sections)
        {
            if (path == "games")
            {
                html.Append("<div class=\"section\">Setup</div>");
            }

            // The links carry the current game and dates, so the choice survives a move to another
            // section.
            html.Append("<a href=\"/console/").Append(path).Append(Query(page)).Append('"')
                .Append(path == section ? " class=\"active\" aria-current=\"page\"" : string.Empty).Append('>').Append(Encode(label)).Append("</a>");
        }

        html.Append("</nav><main>");
        // The games page lists each game and has no date range, so the filters would do nothing
        // there.
        if (section != "games")
        {
            Filters(html, page, section);
        }

        html.Append("<h1>").Append(Encode(title)).Append("</h1><p class=\"subtitle\">").Append(Encode(subtitle)).Append("</p>");
        // Runs at once, inside main. The callback must close each element it opens, or the tags
        // below would end the wrong ones.
        body(html);
        html.Append("</main></div></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// On a first visit name and error are null: the field stays empty and no alert is drawn.
    /// </summary>
    public static string SignIn(AntiforgeryTokenSet tokens, string? name, string returnUrl, string? error)
    {
        var html = new StringBuilder(4096);
        Head(html, "Sign in");
        html.Append("<div class=\"signin\"><h1>Tossfield</h1><p class=\"subtitle\">Publisher console — sign in to see your games' numbers.</p>");
        if (error is not null)
        {
            html.Append("<div class=\"error\" role=\"alert\">").Append(Encode(error)).Append("</div>");
        }

        html.Append("<form method=\"post\" action=\"/console/signin\">");
        Token(html, tokens);
        // The address travels through the form as a hidden field that a client can change, so the
        // handler checks it again when the form is posted.
        html.Append("<input type=\"hidden\" name=\"returnUrl\" value=\"").Append(Encode(returnUrl)).Append("\">")
            .Append("<label for=\"name\">Admin name</label><input id=\"name\" name=\"name\" autocomplete=\"username\" required autofocus value=\"")
            .Append(Encode(name)).Append("\">")
            .Append("<label for=\"password\">Password</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\" required>")
            .Append("<button class=\"primary\" type=\"submit\">Sign in</button></form>")
            .Append("<p class=\"note\">Accounts are made on the tracker's machine with <code>add-admin</code>.</p></div></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Needs no ConsolePage, so it can also answer callers who are not signed in or whose query
    /// could not be read.
    /// </summary>
    public static string Message(string title, string message)
    {
        var html = new StringBuilder(2048);
        Head(html, title);
        html.Append("<div class=\"signin\"><h1>").Append(Encode(title)).Append("</h1><p>").Append(Encode(message))
            .Append("</p><p><a href=\"/console\">Back to the console</a></p></div></body></html>");
        return html.ToString();
    }

    private static void Head(StringBuilder html, string title)
    {
        // The title is encoded, but the style sheet is written as it is, because a style element
        // does not decode HTML entities.
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>")
            .Append(Encode(title)).Append(" · Tossfield console</title><style>").Append(ConsoleStyle.Css).Append("</style></head><body>");
    }

    private static void Token(StringBuilder html, AntiforgeryTokenSet tokens)
    {
        html.Append("<input type=\"hidden\" name=\"").Append(Encode(tokens.FormFieldName)).Append("\" value=\"").Append(Encode(tokens.RequestToken)).Append("\">");
    }

    private static void Filters(StringBuilder html, ConsolePage page, string section)
    {
        // A GET form puts the choice into the address, where ReadPage finds it and where it can be
        // bookmarked. The section is written unencoded, which relies on the handler having matched
        // it against Sections.
        html.Append("<form class=\"filters\" method=\"get\" action=\"/console/").Append(section).Append("\"><label>Game<select name=\"game\">");
        foreach (Games.TrackerGame game in page.Games)
        {
            // When no game is chosen the comparison with null is false, so no option is marked.
            html.Append("<option value=\"").Append(game.GameId).Append('"').Append(game.GameId == page.Game?.GameId ? " selected" : string.Empty)
                .Append('>').Append(Encode(game.Name)).Append(" (").Append(game.GameId).Append(")</option>");
        }

        html.Append("</select></label><label>From (UTC)<input type=\"date\" name=\"from\" value=\"").Append(ReportRange.Format(page.Range.From))
            .Append("\"></label><label>To (UTC)<input type=\"date\" name=\"to\" value=\"").Append(ReportRange.Format(page.Range.To))
            .Append("\"></label><button class=\"primary\" type=\"submit\">Apply</button></form>");
    }

    /// <summary>
    /// The result is already escaped for an attribute, with "&amp;amp;" between the parameters, so
    /// it must be appended as it is; encoding it again would break the links.
    /// </summary>
    private static string Query(ConsolePage page) =>
        page.Game is null
            ? string.Empty
            : $"?game={page.Game.GameId}&amp;from={ReportRange.Format(page.Range.From)}&amp;to={ReportRange.Format(page.Range.To)}";
}
