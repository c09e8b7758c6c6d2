namespace Tossfield.Engine;

/// <summary>
/// Presses and releases in the order they happened, handed to the world's once-a-frame
/// <see cref="InputState"/> without losing any: each frame takes events oldest first until one would change
/// the pointer button or a key a second time, and the rest wait for the next frame. A click or key tap that
/// began and ended within one frame therefore shows as a press in that frame and a release in the next,
/// which every reader of the per-frame state sees. An event that repeats the state already queued (a
/// release of a button that is up) is dropped.
/// </summary>
public sealed class InputEventQueue
{
    private const int KeyCount = 64;
    private readonly Queue<(Key Key, bool Down)> _events = new(64);
    private readonly bool[] _queuedKeys = new bool[KeyCount];
    private readonly bool[] _changedThisFrame = new bool[KeyCount];
    private bool _queuedPointer;
    private bool _deliveredPointer;

    /// <summary>Events not yet handed to the input state.</summary>
    public int Pending => _events.Count;

    /// <summary>Whether the pointer button is down once every queued event is delivered.</summary>
    public bool PointerDownAfterQueue => _queuedPointer;

    /// <summary>Whether <paramref name="key"/> is down once every queued event is delivered.</summary>
    public bool IsKeyDownAfterQueue(Key key) => _queuedKeys[(int)key];

    /// <summary>Queues a press (true) or release (false) of the pointer button (the mouse's left button or a touch).</summary>
    public void Pointer(bool down)
    {
        if (down == _queuedPointer)
        {
            return;
        }

        _queuedPointer = down;
        _events.Enqueue((Key.None, down));
    }

    /// <summary>Queues a press (true) or release (false) of a key.</summary>
    public void KeyChange(Key key, bool down)
    {
        if (key == Key.None || down == _queuedKeys[(int)key])
        {
            return;
        }

        _queuedKeys[(int)key] = down;
        _events.Enqueue((key, down));
    }

    /// <summary>Queues a press and its release, as from a tap shorter than a frame.</summary>
    public void Tap(Key key)
    {
        KeyChange(key, true);
        KeyChange(key, false);
    }

    /// <summary>Starts the frame of <paramref name="input"/> with the pointer at <paramref name="pointer"/> and this frame's share of the events.</summary>
    public void ApplyFrame(InputState input, Vector2 pointer, int touchCount = -1)
    {
        var due = CountDue(includePointer: true);
        input.BeginFrame(pointer, _deliveredPointer, touchCount);
        Take(input, due);
    }

    /// <summary>Hands this frame's share of the key events to <paramref name="input"/> when something else set the pointer this frame.</summary>
    public void ApplyKeys(InputState input) => Take(input, CountDue(includePointer: false));

    /// <summary>Forgets every queued event and the delivered state (the window lost its input, e.g. on focus loss).</summary>
    public void Clear()
    {
        _events.Clear();
        Array.Clear(_queuedKeys);
        _queuedPointer = false;
        _deliveredPointer = false;
    }

    // Events due this frame: oldest first, up to the first one that would change something a second time.
    // Pointer events are also due when the pointer is not ours this frame; they are then dropped.
    private int CountDue(bool includePointer)
    {
        Array.Clear(_changedThisFrame);
        var pointerChanged = false;
        var pointerDown = _deliveredPointer;
        var due = 0;
        foreach (var e in _events)
        {
            if (e.Key == Key.None)
            {
                if (includePointer)
                {
                    if (pointerChanged)
                    {
                        break;
                    }

                    pointerChanged = true;
                    pointerDown = e.Down;
                }
            }
            else
            {
                if (_changedThisFrame[(int)e.Key])
                {
                    break;
                }

                _changedThisFrame[(int)e.Key] = true;
            }

            due++;
        }

        _deliveredPointer = pointerDown;
        return due;
    }

    private void Take(InputState input, int due)
    {
        for (var i = 0; i < due; i++)
        {
            var e = _events.Dequeue();
            if (e.Key != Key.None)
            {
                input.SetKey(e.Key, e.Down);
            }
        }
    }
}
