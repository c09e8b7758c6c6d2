/*
 * Checks the remembered window placement without opening a window: OnScreen against two monitors
 * side by side, and Save and Load against files in fresh temporary folders. Load hands back a
 * placement or null and tells of trouble through its out parameter, so the tests can tell a
 * missing file from a broken one.
 */
using Xunit;

namespace Tossfield.Host.Tests;

public sealed class WindowPlacementTests
{
    private static readonly (int X, int Y, int Width, int Height)[] TwoMonitors = { (0, 0, 1920, 1080), (1920, 0, 1440, 900) };

    [Theory]
    [InlineData(100, 50, 100, 50)] // on the first monitor
    [InlineData(2000, 100, 2000, 100)] // on the second
    [InlineData(-400, 10, -400, 10)] // half off the left edge, its title bar still grabbable
    [InlineData(5000, 5000, 690, 0)] // off every monitor: centred on the first
    [InlineData(100, -300, 690, 0)] // title bar above the top
    public void APositionOffEveryMonitorIsMovedBackOnScreen(int x, int y, int expectedX, int expectedY)
    {
        // Centring 540 x 1170 on the 1920 x 1080 monitor gives x = (1920 - 540) / 2 = 690. The
        // same sum for y is -45, and 0 is expected, which keeps the title bar on screen.
        var placed = new WindowPlacement(540, 1170, x, y, false).OnScreen(TwoMonitors);
        Assert.Equal((expectedX, expectedY), (placed.X, placed.Y));
    }

    [Fact]
    public void APlacementSurvivesTheRoundTrip()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("tf-place").FullName, WindowPlacement.FileName);
        var placement = new WindowPlacement(900, 700, -20, 35, true);
        Assert.True(placement.Save(path));
        Assert.Equal(placement, WindowPlacement.Load(path, out var problem));
        Assert.Null(problem);
        // A missing file gives null and no problem, unlike a broken one.
        Assert.Null(WindowPlacement.Load(path + ".missing", out problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("{\"width\":")]
    [InlineData("{\"width\":\"wide\",\"height\":700,\"x\":0,\"y\":0}")]
    [InlineData("{\"width\":5,\"height\":700,\"x\":0,\"y\":0}")]
    [InlineData("[]")]
    public void ABrokenFileIsReportedKeptAsideAndTheDefaultsAreUsed(string text)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("tf-place").FullName, WindowPlacement.FileName);
        File.WriteAllText(path, text);

        Assert.Null(WindowPlacement.Load(path, out var problem));
        Assert.Contains(path, problem, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
    }
}
