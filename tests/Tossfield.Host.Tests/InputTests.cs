/*
 * Checks that input from outside the engine arrives in the world's input state: pointer and key
 * events sent by xdotool, and gamepad states from a substituted source. Each test passes the
 * fixture a script that builds a world, attaches it to the window host, runs frames and returns
 * plain values, and the assertions follow once Run has returned. Events are sent between frames,
 * so a script must run frames after sending before it reads the result. Where xdotool fails, the
 * script returns a marker value and the test is skipped outside the script.
 */
using System.Diagnostics;
using System.Numerics;
using Tossfield.Engine;
using Tossfield.Host.Input;
using Xunit;

namespace Tossfield.Host.Tests;

/// <summary>Real pointer and key events sent to the window through the X server (needs xdotool).</summary>
[Collection(WindowCollection.Name)]
public sealed class InputTests
{
    private readonly WindowFixture _window;

    public InputTests(WindowFixture window)
    {
        _window = window;
    }

    /// <summary>
    /// Returns true only when xdotool ran and exited with code 0. A program that is not installed
    /// makes Process.Start throw Win32Exception, which becomes false here so that callers can skip
    /// instead of failing.
    /// </summary>
    private static bool XdoTool(string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null)
            {
                return false;
            }

            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void ThePointerArrivesInScreenPixelsWithTheOriginAtTheBottomLeft()
    {
        if (!_window.Available)
        {
            Assert.Skip("no display");
        }

        var (position, pressed, held, released, height) = _window.Run(host =>
        {
            var world = World.Create();
            Camera.CreateMain();
            host.Attach(world);
            host.Frame();
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            // xdotool counts in desktop pixels from the top left, so the window's own position is
            // added to aim 100 pixels right and 50 down inside it.
            if (!XdoTool($"mousemove {(int)origin.X + 100} {(int)origin.Y + 50}"))
            {
                // A negative X marks the failed call; a pointer that arrived would read 100.
                return (new Vector2(-1f, -1f), false, false, false, 0);
            }

            host.Frame();
            host.Frame();
            var at = world.Input.PointerPosition;
            XdoTool("mousedown 1");
            var wasPressed = false;
            // The pressed flag holds for a single frame, and the event may be read in any of the
            // next few, so the flag is gathered over three frames. The release below is gathered
            // the same way.
            for (var i = 0; i < 3; i++)
            {
                host.Frame();
                wasPressed |= world.Input.PointerPressedThisFrame;
            }

            var wasHeld = world.Input.PointerHeld;
            XdoTool("mouseup 1");
            var wasReleased = false;
            for (var i = 0; i < 3; i++)
            {
                host.Frame();
                wasReleased |= world.Input.PointerReleasedThisFrame;
            }

            return (at, wasPressed, wasHeld, wasReleased, world.Screen.Height);
        });

        if (position.X < 0f)
        {
            Assert.Skip("xdotool is not installed");
        }

        // The sent Y counts down from the top while the engine counts up from the bottom: in a
        // window 600 high, 50 down is read as 550.
        Assert.Equal(new Vector2(100f, height - 50f), position);
        Assert.True(pressed);
        Assert.True(held);
        Assert.True(released);
    }

    [Fact]
    public void HeldKeysReachTheWorldAsEngineKeys()
    {
        if (!_window.Available)
        {
            Assert.Skip("no display");
        }

        var (sent, held, pressed, afterRelease) = _window.Run(host =>
        {
            var world = World.Create();
            Camera.CreateMain();
            host.Attach(world);
            host.Frame();
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            // Clicking inside the window gives it the keyboard focus, without which the key events
            // would go to another window.
            XdoTool($"mousemove {(int)origin.X + 20} {(int)origin.Y + 20}");
            XdoTool("click 1");
            host.Frame();
            if (!XdoTool("keydown Right"))
            {
                return (false, false, false, false);
            }

            var wasPressed = false;
            for (var i = 0; i < 3; i++)
            {
                host.Frame();
                wasPressed |= world.Input.WasKeyPressed(Key.Right);
            }

            // Read before keyup is sent, after three frames with the key down, so it shows that
            // the key stays held beyond the frame of its press.
            var wasHeld = world.Input.IsKeyHeld(Key.Right);
            XdoTool("keyup Right");
            // These frames let the release arrive before the held state is read again.
            for (var i = 0; i < 3; i++)
            {
                host.Frame();
            }

            return (true, wasHeld, wasPressed, world.Input.IsKeyHeld(Key.Right));
        });

        if (!sent)
        {
            Assert.Skip("xdotool is not installed");
        }

        Assert.True(pressed);
        Assert.True(held);
        Assert.False(afterRelease);
    }

    [Fact]
    public void InstantClicksAndKeyTapsAreNeverLost()
    {
        if (!_window.Available)
        {
            Assert.Skip("no display");
        }

        var (sent, presses, releases, escapes, escapeReleases) = _window.Run(host =>
        {
            var world = World.Create();
            Camera.CreateMain();
            host.Attach(world);
            host.Frame();
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            if (!XdoTool($"mousemove {(int)origin.X + 60} {(int)origin.Y + 60}"))
            {
                return (false, 0, 0, 0, 0);
            }

            host.Frame();
            host.Frame();

            // Press and release with no pause between them, several times before the window reads a frame.
            XdoTool("click --repeat 3 --delay 0 1");
            // The fourth click, after the three repeated ones, which is why four presses and four
            // releases are expected.
            XdoTool("mousedown 1 mouseup 1");
            // (Two taps go in two calls: X11 desktops take a release and press at the same instant for key repeat.)
            XdoTool("key Escape");
            XdoTool("key Escape");
            int pressed = 0, released = 0, escapePressed = 0, escapeReleased = 0;
            // A frame can add at most one to each count. Four clicks waiting before the first
            // frame therefore reach four only if they are spread over several frames, and 30
            // frames leave room for that.
            for (var i = 0; i < 30; i++)
            {
                host.Frame();
                pressed += world.Input.PointerPressedThisFrame ? 1 : 0;
                released += world.Input.PointerReleasedThisFrame ? 1 : 0;
                escapePressed += world.Input.WasKeyPressed(Key.Escape) ? 1 : 0;
                escapeReleased += world.Input.WasKeyReleased(Key.Escape) ? 1 : 0;
            }

            return (true, pressed, released, escapePressed, escapeReleased);
        });

        if (!sent)
        {
            Assert.Skip("xdotool is not installed");
        }

        // Exact totals also catch a tap that is reported twice.
        Assert.Equal((4, 4), (presses, releases));
        Assert.Equal((2, 2), (escapes, escapeReleases));
    }

    [Fact]
    public void AGamepadStickOrDpadSteersAndItsAButtonTaps()
    {
        if (!_window.Available)
        {
            Assert.Skip("no display");
        }

        var seen = _window.Run(host =>
        {
            var world = World.Create();
            Camera.CreateMain();
            host.Attach(world);
            var pad = default(GamepadState);
            // The source reads the captured variable each time it is called, so Step only has to
            // change pad before it runs the frame.
            host.GamepadSource = () => pad;
            var log = new List<string>();
            // Logs one entry a frame: L or R for a held arrow key, P for a pointer press and p for
            // its release. A frame with none of these logs an empty entry.
            void Step(GamepadState state)
            {
                pad = state;
                host.Frame();
                log.Add((world.Input.IsKeyHeld(Key.Left) ? "L" : string.Empty) + (world.Input.IsKeyHeld(Key.Right) ? "R" : string.Empty) +
                        (world.Input.PointerPressedThisFrame ? "P" : string.Empty) + (world.Input.PointerReleasedThisFrame ? "p" : string.Empty));
            }

            try
            {
                Step(new GamepadState(true, -0.9f, false, false, false));
                // 0.2 lies inside the dead zone, so the Left key held by the -0.9 before it must
                // be let go.
                Step(new GamepadState(true, 0.2f, false, false, false));
                Step(new GamepadState(true, 0f, false, true, false));
                Step(new GamepadState(true, 0f, false, false, true));
                Step(new GamepadState(true, 0f, false, false, false));
                // The stick, the d-pad and A are all set here, but the first flag is false, so
                // nothing may come through. This empty entry is what leaves the comma at the end
                // of the expected string.
                Step(new GamepadState(false, -1f, true, false, true));
            }
            finally
            {
                // Takes the scripted pad off the fixture's host even when a step throws.
                host.GamepadSource = null;
            }

            return string.Join(",", log);
        });

        // Left stick, at rest inside the dead zone, d-pad right, A down, A up, a pad that went away.
        Assert.Equal("L,,R,P,p,", seen);
    }
}
