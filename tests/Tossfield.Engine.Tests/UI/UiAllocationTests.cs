/*
 * Guards the per-frame UI path against garbage. A warm-up lets caches and lists grow, then the
 * same `Frame` routine runs 100 more times while the thread's allocated bytes are compared.
 * `Frame` calls the event system and geometry builder directly instead of stepping the world, so
 * other engine work stays out of the measurement.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.UI;

public class UiAllocationTests
{
    [Fact]
    public void Pointer_routing_and_building_draw_geometry_allocate_nothing_once_warm()
    {
        var world = World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170 });
        var es = EventSystem.Ensure();
        var canvas = UiTestScene.Canvas();
        var card = UiTestScene.Box(canvas.Transform, "Card", Vector2.Zero, new Vector2(800f, 800f));
        card.Sprite = Sprites.Card(40f, Color.White, Color.Gray, Color.Black);
        var bar = UiTestScene.Box(card.Transform, "Bar", Vector2.Zero, new Vector2(400f, 60f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;
        bar.Sprite = Sprites.Coin();
        bar.SceneObject.AddComponent<Button>();
        var label = RectTransform.Create("Label", card.Transform).Stretch().SceneObject.AddComponent<Text>();
        label.Value = "<b>LEVEL</b> 3";
        var items = new List<UiDrawItem>();
        var tris = new List<UiVertex>(4096);

        void Frame(int i)
        {
            // The pointer moves between x 270 and 276, staying within the bar, and is held for two
            // frames out of four, so presses and releases both recur.
            world.Input.BeginFrame(new Vector2(270f + (i % 7), 585f), i % 4 < 2);
            es.Process();
            bar.FillAmount = (i % 10) / 10f;
            canvas.CollectGraphics(items);
            // Clearing keeps the list's capacity, so refilling it needs no new array.
            tris.Clear();
            foreach (var item in items)
            {
                if (item.Graphic is Image image)
                {
                    SpriteGeometry.Build(image, tris);
                }
                else if (item.Graphic is Text text)
                {
                    _ = text.Layout.Glyphs.Count;
                }
            }
        }

        // Fifty frames cover each of the 7, 4 and 10 frame cycles at least once before counting
        // starts.
        for (var i = 0; i < 50; i++)
        {
            Frame(i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
