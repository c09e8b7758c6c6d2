/*
 * Plays one script on the headless host and, where a display exists, on the window host, and
 * expects the same readings from both. Script builds a small world, feeds a pointer and a key,
 * runs two frames and returns what the world and the host report.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Host.Tests;

/// <summary>The window host and the headless host answer the same script the same way.</summary>
[Collection(WindowCollection.Name)]
public sealed class HostSurfaceTests
{
    private readonly WindowFixture _window;

    public HostSurfaceTests(WindowFixture window)
    {
        _window = window;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fed_pointer_and_keys_reach_the_world_and_the_visible_texts_are_read(bool window)
    {
        if (window && !_window.Available)
        {
            Assert.Skip("no display");
        }

        var seen = window ? _window.Run(Script) : Script(new HeadlessHost());
        Assert.Equal((new Vector2(120f, 300f), true, true, 2), (seen.Pointer, seen.Held, seen.Key, seen.Frames));
        Assert.Equal(new[] { "Shown" }, seen.Texts);
    }

    private static (Vector2 Pointer, bool Held, bool Key, int Frames, List<string> Texts) Script(IGameHost host)
    {
        var world = World.Create();
        Camera.CreateMain();
        var canvasObject = new SceneObject("Canvas");
        RectTransform.Of(canvasObject);
        canvasObject.AddComponent<Canvas>();
        // The second text is switched off, so VisibleTexts must return "Shown" alone.
        foreach (var (name, active) in new[] { ("Shown", true), ("Hidden", false) })
        {
            var text = RectTransform.Create(name, canvasObject.Transform).SceneObject.AddComponent<Text>();
            text.Value = name;
            text.SceneObject.SetActive(active);
        }

        host.Attach(world);
        // Input is fed once but read after two frames, so the held state has to last across
        // frames.
        host.FeedPointer(new Vector2(120f, 300f), true);
        host.FeedKey(Key.Space, true);
        host.Frame();
        host.Frame();
        var seen = (world.Input.PointerPosition, world.Input.PointerHeld, world.Input.IsKeyHeld(Key.Space), host.FrameCount, host.VisibleTexts());
        // Released only after the readings are taken, so that no fed input stays behind on a
        // window host that belongs to the fixture.
        host.FeedKey(Key.Space, false);
        if (host is WindowHost w)
        {
            w.ReleaseFedPointer();
        }

        return seen;
    }
}
