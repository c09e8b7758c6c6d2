/*
 * Opens real 540 x 1170 windows, builds the showcase scene in them and checks the outcome from
 * outside: one test reads the pixels of a captured frame, the other lets xdotool press the popup's
 * button. Both run through RunAlone, which closes the shared window first and keeps the window
 * calls on the fixture's thread. Inside, the order is world, host, open, renderer, attach, scene,
 * then frames. Widget positions count y upwards while captures and the desktop count it downwards,
 * so each use of a position flips it.
 */
using System.Diagnostics;
using System.Numerics;
using Tossfield.Engine;
using Tossfield.Host.Ui;
using Xunit;

namespace Tossfield.Host.Tests.Ui;

/// <summary>The screens' widgets in a window of their own size, drawn and clicked for real.</summary>
[Collection(WindowCollection.Name)]
public class UiWindowTests
{
    private readonly WindowFixture _window;

    public UiWindowTests(WindowFixture window)
    {
        _window = window;
    }

    /// <summary>
    /// A fixed folder, so each run replaces the last picture, which stays there for a person to
    /// look at.
    /// </summary>
    private static string ScreenshotFolder => Path.Combine(Path.GetTempPath(), "tossfield-ui");

    [Fact]
    public void Popup_over_a_panel_is_drawn_dimmed_with_its_widgets()
    {
        if (!_window.Available)
        {
            Assert.Skip("No display.");
        }

        _window.RunAlone(DrawPopupOverPanel);
    }

    [Fact]
    public void A_real_mouse_click_in_the_window_fires_the_button_listener()
    {
        if (!_window.Available)
        {
            Assert.Skip("No display.");
        }

        var xdotool = FindOnPath("xdotool");
        // Skip throws, so past this block the path is known not to be null.
        if (xdotool == null)
        {
            Assert.Skip("xdotool is not installed.");
        }

        _window.RunAlone(() => ClickPopupButton(xdotool));
    }

    private static void DrawPopupOverPanel()
    {
        World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170 });
        using var host = new WindowHost(new HostOptions { Width = 540, Height = 1170, Resizable = false });
        host.Open();
        // Declared after the host and therefore disposed before it, while the window is still
        // open.
        using var ui = new UiRenderer(host);
        host.Attach(World.Current);
        var scene = new UiShowcaseScene();
        for (var i = 0; i < 3; i++)
        {
            host.Frame();
        }

        // The request is served by the next frame, so LastCapture is read only after one more
        // Frame call.
        host.RequestCapture();
        host.Frame();
        var shot = host.LastCapture!;
        Directory.CreateDirectory(ScreenshotFolder);
        var path = Path.Combine(ScreenshotFolder, "popup-over-panel.png");
        SavePng(shot, path);
        TestContext.Current.SendDiagnosticMessage("UI screenshot: " + path);

        // Sample in window pixels (top-left origin): the dimmed sky, the card, the green claim button, the fill bar.
        var sky = Rgb(shot, 20, 600);
        // x = 20 lies left of the card, which spans 40 to 500 in window pixels, so only sky and
        // dimming are sampled.
        Assert.True(sky.B > sky.R && sky.B < 140, "The sky behind the popup is dimmed blue: " + sky);
        // Row 560 is inside the card but above the body's box, which starts at 580, so no glyph
        // gets into the sample.
        var card = Rgb(shot, 270, 560);
        Assert.True(card.R > 200 && card.G > 200 && card.B > 200, "The card is light: " + card);
        var claim = Centre(shot, scene.PopupButton);
        Assert.True(claim.G > claim.R + 40 && claim.G > claim.B + 40, "The claim button is green: " + claim);
        var disabled = Centre(shot, scene.DisabledButton);
        Assert.True(Math.Abs(disabled.R - disabled.G) < 40, "The disabled button is greyed: " + disabled);

        // Glyphs are kept as grey and coverage and take the text's colour when drawn: the green words of the
        // body ("Allow now", top left of its first line) come out green, its other words dark.
        var greenText = 0;
        // The tag's colour #02CE55 is (2, 206, 85), which clears both margins below; the pale card
        // does not, as its channels lie close together. The area holds 135 x 34 = 4590 pixels, of
        // which 150 must be green.
        for (var y = 608; y < 642; y++)
        {
            for (var x = 95; x < 230; x++)
            {
                var p = Rgb(shot, x, y);
                greenText += p.G > p.R + 80 && p.G > p.B + 40 ? 1 : 0;
            }
        }

        Assert.True(greenText > 150, greenText + " green text pixels");
        var darkText = 0;
        for (var y = 640; y < 672; y++)
        {
            for (var x = 90; x < 450; x++)
            {
                var p = Rgb(shot, x, y);
                // The body's #3A4266 is (58, 66, 102), under all three limits; soft glyph edges
                // blend into the card and may miss them.
                darkText += p.R < 110 && p.G < 110 && p.B < 150 ? 1 : 0;
            }
        }

        Assert.True(darkText > 400, darkText + " dark text pixels");

        // Every text size shares the one glyph texture (a page each held 4 MB for a few glyphs).
        Assert.True(ui.GlyphAtlasCount > 2, ui.GlyphAtlasCount + " text sizes drawn");
        Assert.Equal(1, ui.GlyphPageCount);
    }

    private static void ClickPopupButton(string xdotool)
    {
        World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170 });
        using var host = new WindowHost(new HostOptions { Width = 540, Height = 1170, Resizable = false });
        host.Open();
        using var ui = new UiRenderer(host);
        host.Attach(World.Current);
        var scene = new UiShowcaseScene();
        var clicks = 0;
        var panelClicks = 0;
        scene.PopupButton.OnClick.AddListener(() => clicks++);
        scene.PanelButton.OnClick.AddListener(() => panelClicks++);
        // Lays the canvas out, so the position read next is where the button really is.
        host.Frame();

        var target = scene.PopupButton.GetComponent<RectTransform>()!.Position;
        var window = Raylib_cs.Raylib.GetWindowPosition();
        var x = (int)(window.X + target.X);
        // The button's y counts from the bottom, the desktop's from the top: the claim button at
        // (170, 340) is 1170 - 340 = 830 pixels below the window's top.
        var y = (int)(window.Y + World.Current.Screen.Height - target.Y);
        // Not waited for here: the frames below must keep running while the tool moves, presses
        // and releases, or the window would not take the events in. The pauses of 0.3 s keep press
        // and release in different frames.
        using var clicker = Process.Start(new ProcessStartInfo(xdotool, $"mousemove --sync {x} {y} sleep 0.3 mousedown 1 sleep 0.3 mouseup 1")
        {
            UseShellExecute = false,
        })!;
        var watch = Stopwatch.StartNew();
        // Ends at the first click, or after 10 s so that a lost click fails the assertion instead
        // of hanging the window thread.
        while (clicks == 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Frame();
        }

        clicker.WaitForExit(5000);
        Assert.Equal(1, clicks);
        Assert.Equal(0, panelClicks);
    }

    /// <summary>
    /// Reads the pixel at the button's position, turned from y-up to the capture's y-down. A label
    /// glyph may lie there, so callers compare channels with wide margins.
    /// </summary>
    private static (byte R, byte G, byte B) Centre(HostImage shot, Button button)
    {
        var p = button.GetComponent<RectTransform>()!.Position;
        return Rgb(shot, (int)p.X, (int)(World.Current.Screen.Height - p.Y));
    }

    private static (byte R, byte G, byte B) Rgb(HostImage shot, int x, int yFromTop)
    {
        var (r, g, b, _) = shot.GetPixel(x, yFromTop);
        return (r, g, b);
    }

    private static unsafe void SavePng(HostImage shot, string path)
    {
        // The pixel array stays pinned until the export has returned, as the native call reads it
        // through a raw pointer.
        fixed (byte* data = shot.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = shot.Width,
                Height = shot.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            Assert.True(Raylib_cs.Raylib.ExportImage(image, path), "The screenshot could not be saved.");
        }
    }

    /// <summary>
    /// Tries the PATH folders in order and returns the first full path that exists, or null, which
    /// the caller turns into a skip.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
