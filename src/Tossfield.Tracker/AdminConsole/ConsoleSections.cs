/*
 * Renders the body of each console page by appending HTML to the caller's StringBuilder; the
 * methods keep no state and read no data themselves. Most pages follow one path: summary cards,
 * then a chart from ConsoleCharts, then a table with the same numbers. When the main list is
 * empty, a short message stands in for the page or section. FunnelTable, LevelTable and Settings
 * each write a table for one kind of data, while the low-level markup and number formats come from
 * ConsoleHtml. Appending order is page order, and each TableStart must be closed by its TableEnd.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tossfield.Tracker.Games;
using static Tossfield.Tracker.AdminConsole.ConsoleHtml;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>The body of each console page, from the numbers <see cref="ConsoleReports"/> reads.</summary>
internal static class ConsoleSections
{
    /// <summary>
    /// An empty list still gives a full page of zeros, so there is no early return as on the other
    /// pages.
    /// </summary>
    public static void Activity(StringBuilder html, IReadOnlyList<DailyActivity> days)
    {
        html.Append("<div class=\"cards\">");
        Card(html, "New players", Number(days.Sum(d => d.NewPlayers)));
        Card(html, "Sessions", Number(days.Sum(d => d.Sessions)));
        // Max throws on an empty sequence of plain numbers, while Sum returns 0, so only this card
        // needs the guard.
        Card(html, "Peak daily players", Number(days.Count == 0 ? 0 : days.Max(d => d.Players)));
        Card(html, "Play time", Hours(days.Sum(d => d.PlaySeconds)), "foreground time reported");
        html.Append("</div>");
        Chart(html, "Players, new players and sessions per day", ConsoleCharts.Daily(days));
        TableStart(html, "Per day (UTC)", "Day", "Players", "New players", "Sessions", "Play time");
        // The table runs opposite to the chart: given days in ascending order, the newest comes
        // first. Enumerable.Reverse leaves the list itself untouched.
        foreach (DailyActivity day in days.Reverse())
        {
            Row(html, ReportRange.Format(day.Day), Number(day.Players), Number(day.NewPlayers), Number(day.Sessions), Hours(day.PlaySeconds));
        }

        TableEnd(html);
    }

    public static void Funnel(StringBuilder html, IReadOnlyList<FunnelStep> steps, long cohort)
    {
        if (steps.Count == 0)
        {
            Empty(html, "No progress has been reported by players who installed in these days.");
            return;
        }

        // Relies on steps being in playing order. GameStart is skipped because it is no progress:
        // GameStart, L1, L2 gives L2. If GameStart is the only step, DefaultIfEmpty supplies it,
        // so Last never meets an empty sequence.
        FunnelStep last = steps.Where(s => s.StepName != "GameStart").DefaultIfEmpty(steps[^1]).Last();
        html.Append("<div class=\"cards\">");
        Card(html, "Players in cohort", Number(cohort), "installed in these days");
        Card(html, "Steps", Number(steps.Count));
        Card(html, "Furthest step", last.StepName, Number(last.Reached) + " reached");
        // Steps without a share, such as the last one, are left out first. The sort is stable, so
        // on a tie the earlier step wins. The result is null when no step has a share, for example
        // in a funnel of one step, and the card then shows a dash.
        FunnelStep? worst = steps.Where(s => s.DropOffShare is not null).OrderByDescending(s => s.DropOffShare).FirstOrDefault();
        Card(html, "Largest drop-off", worst is null ? "–" : Percent(worst.DropOffShare!.Value), worst is null ? null : "after " + worst.StepName);
        html.Append("</div>");
        Chart(html, "Players who reached and who finished each step", ConsoleCharts.Funnel(steps));
        FunnelTable(html, "Funnel", steps, cohort);
    }

    /// <summary>
    /// Writes one block per test: a card for each group, a chart, and one table with the groups
    /// side by side. Groups are sorted by number once, and that same list drives cards, headings
    /// and cells, which keeps the columns aligned.
    /// </summary>
    public static void AbTests(StringBuilder html, IReadOnlyList<AbTestGroup> groups)
    {
        if (groups.Count == 0)
        {
            Empty(html, "No player who installed in these days was placed in an A/B test group.");
            return;
        }

        foreach (IGrouping<int, AbTestGroup> test in groups.GroupBy(g => g.TestId))
        {
            List<AbTestGroup> members = [.. test.OrderBy(g => g.Group)];
            long total = members.Sum(g => g.Players);
            html.Append("<h2>Test ").Append(test.Key).Append("</h2><div class=\"cards\">");
            foreach (AbTestGroup group in members)
            {
                // The cast comes before the division to avoid integer division: 50 of 200 players
                // gives 0.25. The zero check avoids dividing zero by zero, which would give NaN.
                Card(html, "Group " + group.Group.ToString(CultureInfo.InvariantCulture), Number(group.Players),
                    Percent(total == 0 ? 0 : (double)group.Players / total) + " of the test");
            }

            html.Append("</div>");
            Chart(html, $"Test {test.Key}: share of each group that reached each step", ConsoleCharts.AbFunnels(members));

            // Groups may have reached different steps, so the rows are the union of their step
            // names. It has to be sorted again because joining the groups' lists loses the playing
            // order: L1, L3 and L1, L2 must become L1, L2, L3.
            List<string> stepNames = [.. members.SelectMany(g => g.Funnel.Select(s => s.StepName)).Distinct().Order(StepOrder.Instance)];
            var headings = new List<string> { "Step" };
            foreach (AbTestGroup group in members)
            {
                string g = "G" + group.Group.ToString(CultureInfo.InvariantCulture);
                // Three headings per group, matching the three cells added per group below in the
                // same order. Two groups give 7 columns with the step name. Change both places
                // together.
                headings.AddRange([g + " reached", g + " finished", g + " median"]);
            }

            TableStart(html, $"Test {test.Key}: funnels side by side", [.. headings]);
            foreach (string step in stepNames)
            {
                var cells = new List<string>();
                foreach (AbTestGroup group in members)
                {
                    // A group without this step still needs its three cells, or the cells of later
                    // groups would slide under the wrong headings. Its counts are written as 0 and
                    // its median is passed on as null.
                    FunnelStep? s = group.Funnel.FirstOrDefault(f => f.StepName == step);
                    // The share is taken of the group's own players, not of the whole test, so
                    // groups of unequal size can be compared: 30 of 60 and 100 of 200 are both
                    // 0.5.
                    cells.Add(s is null ? "0" : Number(s.Reached) + " (" + Percent(group.Players == 0 ? 0 : (double)s.Reached / group.Players) + ")");
                    cells.Add(s is null ? "0" : Number(s.Finished));
                    cells.Add(Seconds(s?.MedianSecondsPerRun));
                }

                Row(html, step, [.. cells]);
            }

            TableEnd(html);
        }
    }

    /// <summary>
    /// The two lists are independent. An empty handedOut shows a message but does not return, so
    /// reported levels still appear below it; an empty reported list adds nothing.
    /// </summary>
    public static void Quality(StringBuilder html, IReadOnlyList<LevelCount> handedOut, IReadOnlyList<LevelCount> reported)
    {
        if (handedOut.Count == 0)
        {
            Empty(html, "No quality level was handed to players seen in these days.");
        }
        else
        {
            Chart(html, "Players by the quality level they were handed", ConsoleCharts.Counts([.. handedOut.Select(Label)], "players"));
            LevelTable(html, "Handed out at the handshake", "Players", handedOut);
        }

        if (reported.Count > 0)
        {
            Chart(html, "Frame-rate reports by the quality level clients ran at", ConsoleCharts.Counts([.. reported.Select(Label)], "reports"));
            LevelTable(html, "Reported with frame-rate samples", "Reports", reported);
        }
    }

    public static void Attribution(StringBuilder html, AttributionSummary summary)
    {
        html.Append("<div class=\"cards\">");
        Card(html, "New players", Number(summary.NewPlayers));
        Card(html, "Organic", Number(summary.Organic), Share(summary.Organic, summary.NewPlayers));
        Card(html, "Non-organic", Number(summary.NonOrganic), Share(summary.NonOrganic, summary.NewPlayers));
        Card(html, "Not attributed", Number(summary.Unattributed), Share(summary.Unattributed, summary.NewPlayers));
        html.Append("</div>");
        // Checked after the cards, so a range without installs still shows its zero counts, with
        // dashes for the shares.
        if (summary.NewPlayers == 0)
        {
            Empty(html, "No player installed in these days.");
            return;
        }

        // One list feeds both chart and table, so their order and labels agree: organic first,
        // then the sources in the order given, then players not attributed.
        var rows = new List<(string Label, long Count)> { ("Organic", summary.Organic) };
        rows.AddRange(summary.Sources.Select(s => (s.Source, s.Players)));
        rows.Add(("Not attributed", summary.Unattributed));
        Chart(html, "New players by source", ConsoleCharts.Counts(rows, "players"));
        TableStart(html, "By source", "Source", "Players", "Share");
        foreach ((string label, long count) in rows)
        {
            Row(html, label, Number(count), Share(count, summary.NewPlayers));
        }

        TableEnd(html);
    }

    public static void Games(StringBuilder html, IReadOnlyList<TrackerGame> games)
    {
        if (games.Count == 0)
        {
            Empty(html, "The tracker serves no game yet.");
            return;
        }

        html.Append("<div class=\"games\">");
        foreach (TrackerGame game in games)
        {
            // This markup is appended directly, so text such as the game's name must go through
            // Encode here.
            html.Append("<section class=\"game\"><h2>").Append(Encode(game.Name)).Append(" <span class=\"pill\">game ").Append(game.GameId).Append("</span></h2>")
                .Append("<p class=\"subtitle\">Quality level handed out: ").Append(game.QualitySetting?.ToString(CultureInfo.InvariantCulture) ?? "none")
                .Append(" · A/B test: ").Append(game.AbTest is null ? "none" : Encode($"test {game.AbTest.Id}, {game.AbTest.Groups} groups"))
                .Append(" · <a href=\"/console/funnel?game=").Append(game.GameId).Append("\">funnel</a></p><div class=\"settings\">");
            Settings(html, "Game settings", game.GameSettings);
            Settings(html, "Remote settings", game.Settings);
            html.Append("</div></section>");
        }

        html.Append("</div><p class=\"note\">Secret keys are never shown: the tracker keeps only their salted hashes.</p>");
    }

    /// <summary>
    /// Writes one row per key. Values appear as JSON text, so a string keeps its quotes and "5" can
    /// be told from 5. A JSON null is held as a null node, which is why it is spelled out. Encoding
    /// comes last, over the finished JSON text.
    /// </summary>
    private static void Settings(StringBuilder html, string title, JsonObject values)
    {
        html.Append("<table><caption>").Append(Encode(title)).Append("</caption><tbody>");
        foreach ((string key, JsonNode? value) in values)
        {
            html.Append("<tr><th>").Append(Encode(key)).Append("</th><td>").Append(Encode(value?.ToJsonString() ?? "null")).Append("</td></tr>");
        }

        if (values.Count == 0)
        {
            html.Append("<tr><td>none</td></tr>");
        }

        html.Append("</tbody></table>");
    }

    /// <summary>
    /// The rates have different bases: "Of cohort" divides by the cohort, while finish rate and
    /// drop-off rate divide by the step's own Reached. A dash means there is no value, as for the
    /// last step's drop-off; a real drop-off of zero is printed as a number.
    /// </summary>
    private static void FunnelTable(StringBuilder html, string caption, IReadOnlyList<FunnelStep> steps, long cohort)
    {
        TableStart(html, caption, "Step", "Reached", "Of cohort", "Finished", "Finish rate", "Median s per run", "Drop-off to next", "Drop-off rate");
        foreach (FunnelStep step in steps)
        {
            Row(html, step.StepName, Number(step.Reached), Share(step.Reached, cohort), Number(step.Finished), Percent(step.FinishedShare),
                Seconds(step.MedianSecondsPerRun), step.DropOffToNext is long d ? Number(d) : "–",
                step.DropOffShare is double s ? Percent(s) : "–");
        }

        TableEnd(html);
    }

    /// <summary>
    /// Shares are of the sum of this list, so the handed-out and reported tables each add up on
    /// their own.
    /// </summary>
    private static void LevelTable(StringBuilder html, string caption, string what, IReadOnlyList<LevelCount> counts)
    {
        long total = counts.Sum(c => c.Count);
        TableStart(html, caption, "Quality level", what, "Share");
        foreach (LevelCount count in counts)
        {
            Row(html, count.Level.ToString(CultureInfo.InvariantCulture), Number(count.Count), Share(count.Count, total));
        }

        TableEnd(html);
    }

    /// <summary>
    /// Gives the label and count pair that ConsoleCharts.Counts takes.
    /// </summary>
    private static (string, long) Label(LevelCount count) => ("Level " + count.Level.ToString(CultureInfo.InvariantCulture), count.Count);

    /// <summary>
    /// A dash marks a share that has no meaning because the whole is zero. Otherwise 1 of 4 gives
    /// 0.25, with the cast keeping the fraction.
    /// </summary>
    private static string Share(long part, long whole) => whole == 0 ? "–" : Percent((double)part / whole);
}
