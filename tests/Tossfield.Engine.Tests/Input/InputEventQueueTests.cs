using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Input;

public sealed class InputEventQueueTests
{
    private readonly InputEventQueue _queue = new();
    private readonly InputState _input = new();

    private string Frame()
    {
        _queue.ApplyFrame(_input, Vector2.Zero);
        var seen = string.Empty;
        seen += _input.PointerPressedThisFrame ? "P" : string.Empty;
        seen += _input.PointerReleasedThisFrame ? "p" : string.Empty;
        seen += _input.WasKeyPressed(Key.Escape) ? "E" : string.Empty;
        seen += _input.WasKeyReleased(Key.Escape) ? "e" : string.Empty;
        seen += _input.WasKeyPressed(Key.Left) ? "L" : string.Empty;
        seen += _input.WasKeyReleased(Key.Left) ? "l" : string.Empty;
        return seen;
    }

    [Fact]
    public void AClickWithinOneFrameIsAPressThenAReleaseInTheNextFrame()
    {
        _queue.Pointer(true);
        _queue.Pointer(false);

        Assert.Equal("P", Frame());
        Assert.True(_input.PointerHeld);
        Assert.Equal("p", Frame());
        Assert.False(_input.PointerHeld);
        Assert.Equal(string.Empty, Frame());
    }

    [Fact]
    public void EveryChangeArrivesInOrderOneChangePerSourcePerFrame()
    {
        // Two escape taps, a click and a held arrow, all queued in one frame.
        _queue.Tap(Key.Escape);
        _queue.Pointer(true);
        _queue.KeyChange(Key.Left, true);
        _queue.Tap(Key.Escape);
        _queue.Pointer(false);

        // Strict order: a frame stops at the first event that would change something a second time.
        Assert.Equal("E", Frame());
        Assert.Equal("PeL", Frame());
        Assert.Equal("E", Frame());
        Assert.Equal("pe", Frame());
        Assert.Equal(0, _queue.Pending);
        Assert.True(_input.IsKeyHeld(Key.Left));
    }

    [Fact]
    public void ARepeatedStateIsDroppedAndKeysCanBeAppliedWithoutThePointer()
    {
        _queue.Pointer(false);
        _queue.KeyChange(Key.Left, false);
        Assert.Equal(0, _queue.Pending);

        // Another source set the pointer this frame: the keys still arrive, the pointer events go.
        _queue.Pointer(true);
        _queue.Tap(Key.Escape);
        _input.BeginFrame(new Vector2(5f, 5f), false);
        _queue.ApplyKeys(_input);
        Assert.True(_input.WasKeyPressed(Key.Escape));
        Assert.False(_input.PointerHeld);
    }
}
