/*
 * Feeds pointer frames into a running game and checks which events the input controller raises, in
 * what order and with what values. Tests start a harness, wait until the game is playable, and
 * only then subscribe, so input spent on getting there is not recorded. InputLog turns the
 * controller's static events into a list of names. The screen density passed to the harness
 * decides how many pixels a finger must travel before a drag counts.
 */
using System.Numerics;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Player;

/// <summary>The input controller as the game's play area receives it: pointer frames at screen coordinates.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class InputControllerTests
{
    private static readonly Vector2 Start = new(270f, 500f);

    [Fact]
    public void A_tap_without_movement_presses_and_releases_without_any_drag()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlayable();
        var log = new InputLog();

        game.Tap(Start);
        game.Step(2);

        Assert.Equal(new[] { "PointerDown", "Pressed(True)", "PointerUp", "Pressed(False)" }, log.Events);
        Assert.False(InputController.IsPressed);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(3f, true)]
    public void A_drag_counts_only_past_the_threshold_in_inches(float pixels, bool counts)
    {
        // At 400 dots per inch, 1 pixel is 0.0025 inches and 3 pixels are 0.0075, so the two cases
        // lie on either side of the threshold.
        using var game = GameHarness.Start(dpi: 400f);
        game.RunUntilPlayable();
        var log = new InputLog();

        game.PointerDown(Start);
        game.PointerMove(Start + new Vector2(pixels, 0f));
        // Taken before the extra step because DragBegin comes later than the first Dragging and
        // DragInProgress: the move raises those two, and DragBegin follows in the next step.
        var afterMove = log.Events.ToArray();
        game.Step();

        if (counts)
        {
            Assert.Contains("Dragging", afterMove);
            Assert.Contains("DragInProgress", afterMove);
            Assert.DoesNotContain("DragBegin", afterMove);
            Assert.Contains("DragBegin", log.Events);
        }
        else
        {
            Assert.DoesNotContain("Dragging", log.Events);
            Assert.DoesNotContain("DragBegin", log.Events);
        }
    }

    [Fact]
    public void Scaled_screen_space_reports_every_step_even_below_the_threshold_and_while_off()
    {
        using var game = GameHarness.Start(dpi: 400f);
        game.RunUntilPlayable();
        var input = InputController.Instance!;
        input.InputType = InputType.ScaledScreenSpace;
        var scaled = new List<Vector3>();
        InputController.ScaledDragging += scaled.Add;

        game.PointerDown(Start);
        game.PointerMove(Start + new Vector2(1f, 0f));
        // The second move happens with input off and must still be reported, which makes two
        // entries. Positions are divided by the 540 by 1170 screen, so the last X is 272 / 540,
        // about 0.504.
        input.Toggle(false);
        game.PointerMove(Start + new Vector2(2f, 0f));

        Assert.Equal(2, scaled.Count);
        Assert.Equal((Start.X + 2f) / 540f, scaled[1].X, 4);
        Assert.Equal(Start.Y / 1170f, scaled[1].Y, 4);
    }

    [Fact]
    public void An_upward_drag_points_along_the_cameras_heading()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlayable();
        var input = InputController.Instance!;
        input.InputType = InputType.LocalJoystick;
        var camera = Camera.Main!;
        var brain = camera.GetComponent<CameraBrain>();
        if (brain != null)
        {
            // The brain would put the camera back on the live virtual camera every frame.
            brain.Enabled = false;
        }

        // Turned 90 degrees, the camera looks along world X, so an upward drag must come out as X
        // 1 and Z 0. The vector is normalized first, since only its direction matters here.
        camera.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        var world = Vector3.Zero;
        InputController.DragInProgress += (w, raw) => world = w;

        game.PointerDown(Start);
        game.PointerMove(Start + new Vector2(0f, 1f) * 40f);

        var dir = Vector3.Normalize(world);
        Assert.Equal(1f, dir.X, 3);
        Assert.Equal(0f, dir.Z, 3);
    }

    [Fact]
    public void Switching_input_off_and_on_under_a_held_finger_resumes_the_drag()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlayable();
        var input = InputController.Instance!;
        var log = new InputLog();

        game.PointerDown(Start);
        game.PointerMove(Start + new Vector2(20f, 0f));
        game.Step();
        Assert.Equal(1, log.Count("DragBegin"));

        // The finger stays down throughout. Switching back on raises one Dragging by itself,
        // before the pointer moves again, and the resumed drag gets its own DragBegin, the second
        // in the log.
        input.Toggle(false);
        game.PointerMove(Start + new Vector2(30f, 0f));
        var dragsWhileOff = log.Count("Dragging");
        input.Toggle(true);
        var dragsOnToggle = log.Count("Dragging");
        game.PointerMove(Start + new Vector2(40f, 0f));

        Assert.Equal(dragsWhileOff + 1, dragsOnToggle);
        Assert.Equal(2, log.Count("DragBegin"));
        Assert.True(InputController.IsPressed);
    }

    [Fact]
    public void A_screen_of_unknown_density_has_no_threshold()
    {
        // A density of zero cannot turn pixels into inches. The single pixel that is too short at
        // 400 dpi therefore counts as a drag, and the full event order can be read from one short
        // gesture.
        using var game = GameHarness.Start(dpi: 0f);
        game.RunUntilPlayable();
        var log = new InputLog();

        game.PointerDown(Start);
        game.PointerMove(Start + new Vector2(1f, 0f));
        game.Step();
        game.PointerUp();

        Assert.Equal(new[] { "PointerDown", "Pressed(True)", "Dragging", "DragInProgress", "DragBegin", "PointerUp", "Pressed(False)", "DragEnd" }, log.Events);
    }

    [Fact]
    public void Lifting_before_the_threshold_raises_no_drag_begin()
    {
        using var game = GameHarness.Start(dpi: 400f);
        game.RunUntilPlayable();
        var log = new InputLog();

        game.PointerDown(Start);
        game.PointerMove(Start + new Vector2(1f, 0f));
        game.PointerUp();
        // The extra steps would expose a DragBegin that was still pending when the finger lifted.
        game.Step(3);

        Assert.DoesNotContain("DragBegin", log.Events);
        Assert.False(InputController.IsPressed);
    }

    [Fact]
    public void Drags_reuse_their_kept_events_and_allocate_nothing_once_warm()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlayable();
        var input = InputController.Instance!;
        var begins = 0;
        InputController.DragBegin += _ => begins++;
        void Drag()
        {
            game.PointerDown(Start);
            game.PointerMove(Start + new Vector2(20f, 0f));
            game.Step();
            game.PointerUp();
        }

        // Gameplay input off, so the drags steer nothing and only the controller's own work is measured.
        input.Toggle(false);
        // Two drags beforehand keep first-use allocations, such as compilation and cached
        // delegates, out of the measurement.
        Drag();
        Drag();
        // The counter covers this thread only, so work on other threads does not disturb the
        // difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            Drag();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        input.Toggle(true);
        // The seven drags with input off raised no DragBegin, so the expected count of 1 comes
        // from this one.
        Drag();

        Assert.Equal(0, allocated);
        Assert.Equal(1, begins);
        Assert.False(input.WaitingForThreshold);
    }

    private sealed class InputLog
    {
        public InputLog()
        {
            // Handlers append as the events fire, so the list keeps the order in which they were
            // raised. Only Pressed records its value, because press and release share that event.
            InputController.PointerDown += _ => Events.Add("PointerDown");
            InputController.Pressed += p => Events.Add("Pressed(" + p + ")");
            InputController.PointerUp += () => Events.Add("PointerUp");
            InputController.DragBegin += _ => Events.Add("DragBegin");
            InputController.Dragging += (_, _) => Events.Add("Dragging");
            InputController.DragInProgress += (_, _) => Events.Add("DragInProgress");
            InputController.DragEnd += _ => Events.Add("DragEnd");
        }

        public List<string> Events { get; } = new();

        public int Count(string name) => Events.Count(e => e == name);
    }
}
