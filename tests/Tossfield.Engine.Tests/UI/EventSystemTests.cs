/*
 * Checks how the event system routes pointer input to UI handlers on two overlapping canvases.
 * `Scene` builds a world with a full-screen box on the lower canvas and a smaller box plus a
 * button on the higher one. The tests then either step frames with a pointer position and held
 * state, or ask the event system for the topmost graphic directly. Handlers append short strings
 * to a list, so an assertion can compare the order of events as well as their presence.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.UI;

public class EventSystemTests
{
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
    {
        public readonly List<string> Events = new();
        public bool NoThreshold;

        /// <summary>
        /// The press X goes into the text so that a test can tell where the press was registered,
        /// not just that it happened.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => Events.Add("down@" + e.PressPosition.X);

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");

        public void OnPointerExit(PointerEventData e) => Events.Add("exit");

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        /// <summary>
        /// Delta is the movement since the previous frame, not since the press, so the logged
        /// numbers add up to the distance dragged after the drag began.
        /// </summary>
        public void OnDrag(PointerEventData e) => Events.Add("drag:" + e.Delta.X);

        public void OnEndDrag(PointerEventData e) => Events.Add("end");

        /// <summary>
        /// The handler decides about the threshold before any drag starts. With NoThreshold left
        /// false the flag stays on.
        /// </summary>
        public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = !NoThreshold;
    }

    private static (World world, Recorder back, Recorder front, Button button) Scene()
    {
        var world = World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170 });
        EventSystem.Ensure();
        var low = UiTestScene.Canvas(0, "Panels");
        var high = UiTestScene.Canvas(10, "Popups");
        var back = UiTestScene.Box(low.Transform, "Back", Vector2.Zero, new Vector2(1080f, 2340f)).SceneObject.AddComponent<Recorder>();

        // The popup canvas is above although its object comes first in no particular order.
        var frontImage = UiTestScene.Box(high.Transform, "Front", new Vector2(0f, 400f), new Vector2(400f, 200f));
        var front = frontImage.SceneObject.AddComponent<Recorder>();
        var label = RectTransform.Create("Label", frontImage.Transform).Stretch().SceneObject.AddComponent<Text>();
        // The label covers the whole front box and takes raycasts, so it is the graphic that gets
        // hit. The Recorder on its parent hears events only if they travel up from the child.
        label.RaycastTarget = true;
        label.Value = "OK";
        var button = UiTestScene.Box(high.Transform, "Button", new Vector2(0f, -400f), new Vector2(400f, 200f)).SceneObject.AddComponent<Button>();
        return (world, back, front, button);
    }

    // Canvas scale is 0.5 (540 / 1080): the front box spans x 170..370, y 735..835 on screen.
    private static readonly Vector2 OnFront = new(270f, 785f);
    /// <summary>
    /// The button centre is 585 - 400 * 0.5 = 385 on screen, half the screen height plus the scaled
    /// offset. Its box spans y 335..435, clear of the front box.
    /// </summary>
    private static readonly Vector2 OnButton = new(270f, 385f);
    /// <summary>
    /// Only the full-screen back box lies under this point.
    /// </summary>
    private static readonly Vector2 Elsewhere = new(40f, 1100f);

    [Fact]
    public void Press_goes_to_the_topmost_target_through_a_child_label_and_click_needs_release_over_it()
    {
        var (world, back, front, _) = Scene();
        // A frame without a press comes first, so that "enter" is logged before "down".
        UiTestScene.Frame(world, OnFront, false);
        UiTestScene.Frame(world, OnFront, true);
        UiTestScene.Frame(world, OnFront, false);
        Assert.Equal(new[] { "enter", "down@270", "up", "click" }, front.Events);
        Assert.Empty(back.Events);

        front.Events.Clear();
        UiTestScene.Frame(world, OnFront, true);
        // The pointer leaves while still held. The release still goes to the front box, which took
        // the press, but gives no click because the pointer is no longer over it. The back box
        // gets an enter and no up.
        UiTestScene.Frame(world, Elsewhere, true);
        UiTestScene.Frame(world, Elsewhere, false);
        Assert.DoesNotContain("click", front.Events);
        Assert.Contains("up", front.Events);
        Assert.Contains("exit", front.Events);
        Assert.Equal(new[] { "enter" }, back.Events);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_unless_the_handler_switches_it_off()
    {
        var (world, back, _, _) = Scene();
        var start = new Vector2(100f, 100f);
        UiTestScene.Frame(world, start, true);
        // Moving 4 pixels stays within the threshold, while 12 pixels from the press passes it.
        UiTestScene.Frame(world, start + new Vector2(4f, 0f), true);
        Assert.DoesNotContain("begin", back.Events);
        UiTestScene.Frame(world, start + new Vector2(12f, 0f), true);
        // The pointer stands still for this frame, which must add no drag entry. The expected list
        // has just 8 (from 4 to 12) and 3 (from 12 to 15).
        UiTestScene.Frame(world, start + new Vector2(12f, 0f), true);
        UiTestScene.Frame(world, start + new Vector2(15f, 0f), true);
        UiTestScene.Frame(world, start + new Vector2(15f, 0f), false);
        // The release is over the same box, so a click is still sent after a drag, between "up"
        // and "end".
        Assert.Equal(new[] { "enter", "down@100", "begin", "drag:8", "drag:3", "up", "click", "end" }, back.Events);

        back.Events.Clear();
        back.NoThreshold = true;
        UiTestScene.Frame(world, start, true);
        UiTestScene.Frame(world, start + new Vector2(1f, 0f), true);
        // One pixel is now enough to begin. There is no new "enter" because the pointer never left
        // the back box.
        Assert.Equal(new[] { "down@100", "begin", "drag:1" }, back.Events);
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_enabled_and_shows_a_disabled_look()
    {
        var (world, _, _, button) = Scene();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        void Click()
        {
            UiTestScene.Frame(world, OnButton, true);
            UiTestScene.Frame(world, OnButton, false);
        }

        Click();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Click();
        Assert.Equal(1, clicks);
        var image = (Image)button.TargetGraphic!;
        // The disabled look is both less saturated and partly transparent.
        Assert.True(image.Saturation < 1f && image.Tint.A < 1f);

        button.Interactable = true;
        button.SceneObject.SetActive(false);
        Click();
        button.SceneObject.SetActive(true);
        Click();
        Assert.Equal(2, clicks);
        Assert.Equal(1f, image.Saturation);
        // The pointer still rests on the button after the release, so the tint settles on hover
        // and not on the normal one.
        Assert.Equal(button.HoverTint, image.Tint);
    }

    [Fact]
    public void Masked_children_take_no_hits_outside_the_mask_and_disabled_canvases_none_at_all()
    {
        var (world, back, front, _) = Scene();
        // On screen the mask spans x 220..320 and y 135..235, while the row inside it spans x
        // 70..470. X 270 is therefore inside both, and x 100 is on the row but outside the mask.
        var frame = UiTestScene.Box(back.Transform, "Frame", new Vector2(0f, -800f), new Vector2(200f, 200f));
        frame.SceneObject.AddComponent<Mask>();
        var row = UiTestScene.Box(frame.Transform, "Row", Vector2.Zero, new Vector2(800f, 100f));
        var es = EventSystem.Current!;
        Assert.Same(row, es.RaycastTopmost(new Vector2(270f, 185f)));
        Assert.Same(back.GetComponent<Image>(), es.RaycastTopmost(new Vector2(100f, 185f)));
        // With masking off for the row, the same point that fell through to the back box now hits
        // the row.
        row.Maskable = false;
        Assert.Same(row, es.RaycastTopmost(new Vector2(100f, 185f)));

        // The hit is the label or the box itself, so the check asks for the front box's subtree
        // rather than one graphic.
        Assert.True(es.RaycastTopmost(OnFront)!.Transform.IsChildOf(front.Transform));
        front.GetComponent<Image>()!.Canvas!.Enabled = false;
        Assert.Same(back.GetComponent<Image>(), es.RaycastTopmost(OnFront));
        Assert.NotNull(world);
    }
}
