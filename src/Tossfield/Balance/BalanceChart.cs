using System.Globalization;
using ScottPlot;

namespace Tossfield.Balance;

/// <summary>
/// Draws a report with ScottPlot: per level, the win rate of both players as bars (left axis, buying solid,
/// never buying light and striped — the SVG keeps the light fill, its renderer has no hatches — each labelled with its percentage, so nothing depends on telling colours apart) and
/// their seconds per attempt as lines with markers (right axis), with a legend. Written as PNG and SVG.
/// </summary>
public static class BalanceChart
{
    public const int Width = 1100;
    public const int Height = 600;

    private static readonly Color BuyColor = new(40, 110, 200);
    private static readonly Color NeverColor = new(230, 120, 40);

    /// <summary>The never-buying colour at a quarter strength on white, opaque so the stripes on it keep their full colour.</summary>
    private static readonly Color NeverLight = new(249, 222, 202);

    /// <summary>Writes the chart to both files; an error names the file that could not be written.</summary>
    public static void Write(BalanceReport report, string pngPath, string svgPath)
    {
        var plot = Build(report);
        foreach (var path in new[] { pngPath, svgPath })
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }

        plot.SavePng(pngPath, Width, Height);
        plot.SaveSvg(svgPath, Width, Height);
    }

    public static Plot Build(BalanceReport report)
    {
        var inv = CultureInfo.InvariantCulture;
        var plot = new Plot();
        plot.Title("Win rate and seconds per attempt per level (" + report.Runs.ToString(inv) + " run(s) per policy)");
        plot.XLabel("level");
        plot.YLabel("win rate (%)");
        plot.Axes.Right.Label.Text = "seconds per attempt";

        var levels = report.LastLevel - report.FirstLevel + 1;
        var positions = new double[levels];
        var labels = new string[levels];
        var buyBars = new List<Bar>(levels);
        var neverBars = new List<Bar>(levels);
        var buySeconds = new double[levels];
        var neverSeconds = new double[levels];
        for (var i = 0; i < levels; i++)
        {
            var level = report.FirstLevel + i;
            positions[i] = level;
            labels[i] = level.ToString(inv);
            var buying = report.For(true, level);
            var never = report.For(false, level);
            buyBars.Add(WinRateBar(buying, level - 0.2, BuyColor, striped: false));
            neverBars.Add(WinRateBar(never, level + 0.2, NeverColor, striped: true));
            buySeconds[i] = buying.SecondsPerAttempt;
            neverSeconds[i] = never.SecondsPerAttempt;
        }

        plot.Add.Bars(buyBars);
        plot.Add.Bars(neverBars);

        var buyLine = plot.Add.Scatter(positions, buySeconds, BuyColor);
        buyLine.MarkerShape = MarkerShape.FilledCircle;
        buyLine.MarkerSize = 7;
        buyLine.LineWidth = 2;
        buyLine.Axes.YAxis = plot.Axes.Right;
        var neverLine = plot.Add.Scatter(positions, neverSeconds, NeverColor);
        neverLine.MarkerShape = MarkerShape.FilledSquare;
        neverLine.MarkerSize = 7;
        neverLine.LineWidth = 2;
        neverLine.Axes.YAxis = plot.Axes.Right;

        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(positions, labels);
        plot.Axes.SetLimitsX(report.FirstLevel - 0.7, report.LastLevel + 0.7);
        plot.Axes.SetLimitsY(0, 115, plot.Axes.Left);
        var slowest = Math.Max(1, Math.Max(buySeconds.Max(), neverSeconds.Max()));
        plot.Axes.SetLimitsY(0, slowest * 1.25, plot.Axes.Right);
        // The bars carry their looks one by one, so the legend is spelled out with the same looks.
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "win rate, buying upgrades (solid)", FillColor = BuyColor, OutlineColor = BuyColor, OutlineWidth = 1.5f });
        plot.Legend.ManualItems.Add(new LegendItem
        {
            LabelText = "win rate, never buying (light, striped)",
            FillColor = NeverLight,
            FillHatch = new ScottPlot.Hatches.Striped(),
            FillHatchColor = NeverColor,
            OutlineColor = NeverColor,
            OutlineWidth = 1.5f,
        });
        plot.Legend.ManualItems.Add(LineItem("seconds per attempt, buying (circles)", BuyColor, MarkerShape.FilledCircle));
        plot.Legend.ManualItems.Add(LineItem("seconds per attempt, never buying (squares)", NeverColor, MarkerShape.FilledSquare));
        plot.ShowLegend(Edge.Bottom);
        return plot;
    }

    private static LegendItem LineItem(string text, Color color, MarkerShape marker) => new()
    {
        LabelText = text,
        LineColor = color,
        LineWidth = 2,
        MarkerShape = marker,
        MarkerFillColor = color,
        MarkerLineColor = color,
        MarkerSize = 7,
    };

    private static Bar WinRateBar(LevelTally tally, double position, Color color, bool striped)
    {
        var percent = tally.WinRate * 100;
        var bar = new Bar
        {
            Position = position,
            Value = percent,
            Size = 0.38,
            FillColor = striped ? NeverLight : color,
            LineColor = color,
            LineWidth = 1.5f,
            Label = tally.Attempts == 0 ? "-" : Math.Round(percent).ToString("0", CultureInfo.InvariantCulture),
        };
        if (striped)
        {
            bar.FillHatch = new ScottPlot.Hatches.Striped();
            bar.FillHatchColor = color;
        }

        return bar;
    }
}
