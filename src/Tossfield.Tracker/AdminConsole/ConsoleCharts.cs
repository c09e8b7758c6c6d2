/*
 * Turns report rows into SVG text for the console's pages. Each drawing method starts from
 * NewPlot, adds its lines or bars, sets the axes and ends in Render, so the charts share one size
 * and style. ConsoleHtml.Chart then passes the SVG to DataUri and puts the result in an img
 * element. Each call builds its own plot; the one piece of state that changes is the warm-up flag.
 */
using ScottPlot;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// The console's charts, drawn on the server by ScottPlot as SVG. Pages show them as images (never
/// inline markup), so text that came from clients cannot become script in the page.
/// </summary>
internal static class ConsoleCharts
{
    /// <summary>
    /// ConsoleHtml.Chart writes these same two values into the img element, so the drawn picture
    /// and its box on the page keep equal proportions.
    /// </summary>
    public const int Width = 1000;
    public const int Height = 300;

    private static readonly Color Blue = Color.FromHex("#2563EB");
    private static readonly Color Teal = Color.FromHex("#0D9488");
    private static readonly Color Amber = Color.FromHex("#D97706");
    private static readonly Color Grid = Color.FromHex("#E5E7EB");
    private static readonly Color Ink = Color.FromHex("#374151");

    /// <summary>
    /// Static fields are initialised in the order they are written, so the named colours must stay
    /// above this array. Users index it modulo its length: with eight colours, the ninth group or
    /// bar is Blue again.
    /// </summary>
    private static readonly Color[] Palette =
    [
        Blue, Teal, Amber, Color.FromHex("#7C3AED"), Color.FromHex("#DB2777"), Color.FromHex("#65A30D"),
        Color.FromHex("#0891B2"), Color.FromHex("#EA580C"),
    ];

    public static string Daily(IReadOnlyList<DailyActivity> days)
    {
        Plot plot = NewPlot();
        // DateTimeTicksBottom reads x values as OLE Automation dates, where one day is 1.0, so the
        // days are converted to that scale at midnight.
        double[] xs = [.. days.Select(d => d.Day.ToDateTime(TimeOnly.MinValue).ToOADate())];
        AddLine(plot, xs, [.. days.Select(d => (double)d.Players)], "Players", Blue);
        AddLine(plot, xs, [.. days.Select(d => (double)d.NewPlayers)], "New players", Teal);
        AddLine(plot, xs, [.. days.Select(d => (double)d.Sessions)], "Sessions", Amber);
        plot.Axes.DateTimeTicksBottom();
        // The top of the axis is 10% above the highest value of the three series: a peak of 200
        // gives 220. With no days, or only zeros, the floor of 1 gives 1.1, so the axis never has
        // zero height.
        plot.Axes.SetLimitsY(0, Math.Max(1, days.Count == 0 ? 1 : days.Max(d => Math.Max(d.Players, Math.Max(d.NewPlayers, d.Sessions)))) * 1.1);
        plot.ShowLegend(Alignment.UpperLeft);
        return Render(plot);
    }

    public static string Funnel(IReadOnlyList<FunnelStep> steps)
    {
        Plot plot = NewPlot();
        var bars = new List<Bar>();
        for (int i = 0; i < steps.Count; i++)
        {
            // Each step gets two bars around its index i. For i = 1 they cover 0.61 to 0.99 and
            // 1.01 to 1.39, which leaves a thin gap inside the pair and a wider one before the
            // next step's pair at 1.61.
            bars.Add(new Bar { Position = i - 0.2, Value = steps[i].Reached, Size = 0.38, FillColor = Blue, LineWidth = 0 });
            bars.Add(new Bar { Position = i + 0.2, Value = steps[i].Finished, Size = 0.38, FillColor = Teal, LineWidth = 0 });
        }

        plot.Add.Bars(bars);
        // Both colours sit in one bar collection, so the legend entries are added by hand and must
        // use the same colours as the bars above.
        LegendEntry(plot, "Reached", Blue);
        LegendEntry(plot, "Finished", Teal);
        StepTicks(plot, steps.Select(s => s.StepName).ToList());
        // Without a bottom margin the bars stand directly on the axis instead of floating above
        // it.
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(Alignment.UpperRight);
        return Render(plot);
    }

    /// <summary>The share of each group's players who reached each step, one line per group.</summary>
    public static string AbFunnels(IReadOnlyList<AbTestGroup> groups)
    {
        Plot plot = NewPlot();
        // Groups may have reached different steps, so the x axis is the union of their step names,
        // sorted by StepOrder. A step's index in this list is its x position for every group.
        List<string> stepNames = [.. groups.SelectMany(g => g.Funnel.Select(s => s.StepName)).Distinct().Order(StepOrder.Instance)];
        for (int g = 0; g < groups.Count; g++)
        {
            AbTestGroup group = groups[g];
            // ToDictionary throws if one group's funnel names the same step twice, so step names
            // must be unique within a group.
            Dictionary<string, long> reached = group.Funnel.ToDictionary(s => s.StepName, s => s.Reached);
            double[] xs = [.. Enumerable.Range(0, stepNames.Count).Select(i => (double)i)];
            // A step missing from this group counts as 0 reached, and a group without players
            // draws a flat zero line instead of dividing by zero. With 30 of 120 players the point
            // is 25.
            double[] ys = [.. stepNames.Select(n => group.Players == 0 ? 0 : 100.0 * reached.GetValueOrDefault(n) / group.Players)];
            AddLine(plot, xs, ys, $"Test {group.TestId} group {group.Group}", Palette[g % Palette.Length]);
        }

        StepTicks(plot, stepNames);
        // The values are percentages, so a fixed top of 105 keeps a line at 100 clear of the frame
        // and makes charts comparable.
        plot.Axes.SetLimitsY(0, 105);
        plot.Axes.Left.Label.Text = "% of group";
        plot.ShowLegend(Alignment.UpperRight);
        return Render(plot);
    }

    public static string Counts(IReadOnlyList<(string Label, long Count)> counts, string valueLabel)
    {
        Plot plot = NewPlot();
        var bars = new List<Bar>();
        for (int i = 0; i < counts.Count; i++)
        {
            bars.Add(new Bar { Position = i, Value = counts[i].Count, FillColor = Palette[i % Palette.Length], LineWidth = 0, Size = 0.6 });
        }

        plot.Add.Bars(bars);
        // Each bar gets its label here, with no thinning as in StepTicks, so this suits short
        // lists.
        plot.Axes.Bottom.SetTicks([.. Enumerable.Range(0, counts.Count).Select(i => (double)i)], [.. counts.Select(c => c.Label)]);
        plot.Axes.Left.Label.Text = valueLabel;
        plot.Axes.Margins(bottom: 0);
        return Render(plot);
    }

    private static int _warmedUp;

    /// <summary>
    /// Draws a throwaway chart on a pool thread, once per process, so the first report page does not pay
    /// for loading the drawing library. Started when someone opens the sign-in page.
    /// </summary>
    public static void WarmUpInBackground()
    {
        // Exchange returns the old value, so among simultaneous callers just the first sees 0 and
        // starts the task. The flag is not set back, even when the drawing fails.
        if (Interlocked.Exchange(ref _warmedUp, 1) == 0)
        {
            _ = Task.Run(() =>
            {
                try
                {
                    // The returned SVG is dropped. One line chart and one bar chart are drawn so
                    // that both kinds of drawing code are loaded.
                    Daily([new DailyActivity(new DateOnly(2026, 1, 1), 1, 1, 1, 1), new DailyActivity(new DateOnly(2026, 1, 2), 2, 1, 2, 1)]);
                    Funnel([new FunnelStep("GameStart", 2, 2, 1, 1), new FunnelStep("L001", 1, 1, 1, null)]);
                }
                catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or InvalidOperationException)
                {
                    // The page that needs a chart will report the problem itself.
                }
            });
        }
    }

    /// <summary>A chart as a data address for an image element.</summary>
    public static string DataUri(string svg) => "data:image/svg+xml;base64," + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(svg));

    private static Plot NewPlot()
    {
        var plot = new Plot();
        plot.FigureBackground.Color = Colors.White;
        plot.DataBackground.Color = Colors.White;
        plot.Grid.MajorLineColor = Grid;
        plot.Axes.Color(Ink);
        plot.Font.Set("DejaVu Sans");
        plot.Axes.Right.FrameLineStyle.Width = 0;
        plot.Axes.Top.FrameLineStyle.Width = 0;
        return plot;
    }

    private static void AddLine(Plot plot, double[] xs, double[] ys, string label, Color color)
    {
        var line = plot.Add.Scatter(xs, ys);
        line.LegendText = label;
        line.Color = color;
        line.LineWidth = 2.5f;
        // Markers would merge into a thick band on long lines: 60 points still get them, 61 do
        // not.
        line.MarkerSize = xs.Length > 60 ? 0 : 5;
    }

    private static void LegendEntry(Plot plot, string label, Color color)
    {
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = label, FillColor = color, LineWidth = 0 });
    }

    private static void StepTicks(Plot plot, List<string> names)
    {
        // Long funnels label every n-th step so the labels stay apart.
        int every = Math.Max(1, (int)Math.Ceiling(names.Count / 14.0));
        var positions = new List<double>();
        var labels = new List<string>();
        // Positions are indexes into names, so they match the x values of the bars and lines. With
        // 14 names each is labelled; with 15 the step is 2 and the labels fall on 0, 2, up to 14.
        for (int i = 0; i < names.Count; i += every)
        {
            positions.Add(i);
            labels.Add(names[i]);
        }

        plot.Axes.Bottom.SetTicks([.. positions], [.. labels]);
    }

    private static string Render(Plot plot) => plot.GetSvgXml(Width, Height);
}
