using System.Globalization;
using Raylib_cs;

namespace Tossfield.Balance;

/// <summary>
/// Draws the win rates of a report as a bar chart into a PNG file with Raylib's image functions (no window
/// needed). Each level has two bars, the left one for the buying player (solid) and the right one for the
/// never-buying player (striped), each labelled with its percentage, so nothing depends on telling colours apart.
/// </summary>
public static class BalanceChart
{
    private const int Width = 960;
    private const int Height = 540;
    private const int Left = 70;
    private const int Right = 20;
    private const int Top = 92;
    private const int Bottom = 70;

    public static bool Write(BalanceReport report, string path)
    {
        var image = Raylib.GenImageColor(Width, Height, new Color(250, 250, 252, 255));
        try
        {
            var ink = new Color(30, 32, 40, 255);
            var grid = new Color(210, 212, 220, 255);
            var buy = new Color(40, 110, 200, 255);
            var never = new Color(230, 120, 40, 255);
            ChartText.Draw(ref image, "Win rate per level (" + report.Runs.ToString(CultureInfo.InvariantCulture) + " run(s) per policy)", Left, 18, 20 + 3, ink);
            Raylib.ImageDrawRectangle(ref image, Left, 46, 14, 14, buy);
            ChartText.Draw(ref image, "buying upgrades (solid)", Left + 20, 46, 10 + 3, ink);
            DrawStriped(ref image, Left + 260, 46, 14, 14, never);
            ChartText.Draw(ref image, "never buying (striped)", Left + 280, 46, 10 + 3, ink);

            var plotHeight = Height - Top - Bottom;
            var plotWidth = Width - Left - Right;
            for (var p = 0; p <= 100; p += 25)
            {
                var y = Top + plotHeight - (plotHeight * p / 100);
                Raylib.ImageDrawRectangle(ref image, Left, y, plotWidth, 1, grid);
                ChartText.Draw(ref image, p.ToString(CultureInfo.InvariantCulture) + "%", 20, y - 5, 10 + 3, ink);
            }

            var levels = report.LastLevel - report.FirstLevel + 1;
            var slot = plotWidth / Math.Max(1, levels);
            var bar = Math.Max(4, (slot - 10) / 2);
            for (var i = 0; i < levels; i++)
            {
                var level = report.FirstLevel + i;
                var x = Left + (i * slot) + 4;
                DrawBar(ref image, report.For(true, level), x, bar, plotHeight, buy, ink, false);
                DrawBar(ref image, report.For(false, level), x + bar + 2, bar, plotHeight, never, ink, true);
                ChartText.Draw(ref image, level.ToString(CultureInfo.InvariantCulture), x + bar - 4, Top + plotHeight + 8, 10 + 3, ink);
            }

            ChartText.Draw(ref image, "level", Left + (plotWidth / 2) - 12, Height - 30, 10 + 3, ink);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void DrawBar(ref Image image, LevelTally tally, int x, int width, int plotHeight, Color color, Color ink, bool striped)
    {
        var h = (int)Math.Round(plotHeight * tally.WinRate);
        var y = Top + plotHeight - h;
        if (striped)
        {
            DrawStriped(ref image, x, y, width, h, color);
        }
        else
        {
            Raylib.ImageDrawRectangle(ref image, x, y, width, h, color);
        }

        var label = tally.Attempts == 0 ? "-" : ((int)Math.Round(tally.WinRate * 100)).ToString(CultureInfo.InvariantCulture);
        ChartText.Draw(ref image, label, x, y - 12, 10 + 3, ink);
    }

    private static void DrawStriped(ref Image image, int x, int y, int width, int height, Color color)
    {
        Raylib.ImageDrawRectangleLines(ref image, new Rectangle(x, y, width, height), 1, color);
        for (var row = y; row < y + height; row += 4)
        {
            Raylib.ImageDrawRectangle(ref image, x, row, width, 2, color);
        }
    }
}
