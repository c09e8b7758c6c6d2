/*
 * Appends small pieces of markup to a StringBuilder owned by the caller, and formats numbers with
 * the invariant culture so that pages look the same on any server. Labels, titles and cell values
 * are encoded here, so callers pass plain text; markup or text already encoded would show up
 * literally. A table needs TableStart, then its Row calls, then TableEnd, because each writes only
 * its part of the element.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>Small helpers for writing the console's markup; every value from outside goes through <see cref="Encode"/>.</summary>
internal static class ConsoleHtml
{
    /// <summary>
    /// Null becomes empty text. Quotes are encoded too, so the result also fits inside a
    /// double-quoted attribute.
    /// </summary>
    public static string Encode(string? text) => HtmlEncoder.Default.Encode(text ?? string.Empty);

    public static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a fraction, not a percentage: 0.256 gives "25.6%".
    /// </summary>
    public static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Null means there is no measurement and shows a dash, which keeps it apart from a real "0.0
    /// s".
    /// </summary>
    public static string Seconds(double? seconds) => seconds is double s ? s.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "–";

    /// <summary>
    /// Dividing by 3600.0 keeps the fraction: 5400 seconds gives "1.5 h".
    /// </summary>
    public static string Hours(long seconds) => (seconds / 3600.0).ToString("0.0", CultureInfo.InvariantCulture) + " h";

    public static void Card(StringBuilder html, string label, string value, string? note = null)
    {
        html.Append("<div class=\"card\"><div class=\"card-label\">").Append(Encode(label)).Append("</div><div class=\"card-value\">")
            .Append(Encode(value)).Append("</div>");
        if (note is not null)
        {
            html.Append("<div class=\"card-note\">").Append(Encode(note)).Append("</div>");
        }

        html.Append("</div>");
    }

    public static void Chart(StringBuilder html, string title, string svg)
    {
        // The SVG needs no encoding of its own, since DataUri turns it into base64, which has no
        // quotes or angle brackets.
        html.Append("<figure class=\"chart\"><figcaption>").Append(Encode(title)).Append("</figcaption><img width=\"")
            .Append(ConsoleCharts.Width).Append("\" height=\"").Append(ConsoleCharts.Height).Append("\" alt=\"").Append(Encode(title))
            .Append("\" src=\"").Append(ConsoleCharts.DataUri(svg)).Append("\"></figure>");
    }

    public static void TableStart(StringBuilder html, string caption, params string[] headings)
    {
        html.Append("<div class=\"table-wrap\"><table class=\"data\"><caption>").Append(Encode(caption)).Append("</caption><thead><tr>");
        for (int i = 0; i < headings.Length; i++)
        {
            // The first column holds row names and the rest hold numbers, matching the cells that
            // Row writes.
            html.Append(i == 0 ? "<th scope=\"col\">" : "<th scope=\"col\" class=\"num\">").Append(Encode(headings[i])).Append("</th>");
        }

        html.Append("</tr></thead><tbody>");
    }

    /// <summary>
    /// Pass one number fewer than there are headings; the count is not checked here.
    /// </summary>
    public static void Row(StringBuilder html, string first, params string[] numbers)
    {
        html.Append("<tr><th scope=\"row\">").Append(Encode(first)).Append("</th>");
        foreach (string n in numbers)
        {
            html.Append("<td class=\"num\">").Append(Encode(n)).Append("</td>");
        }

        html.Append("</tr>");
    }

    public static void TableEnd(StringBuilder html) => html.Append("</tbody></table></div>");

    public static void Empty(StringBuilder html, string message) =>
        html.Append("<p class=\"empty\">").Append(Encode(message)).Append("</p>");
}
