/*
 * Swaps the system pointer for one of several scene pictures and moves it with the mouse. Enabling
 * hides the pointer and shows the picture at the current index; each update then copies the mouse
 * position and handles at most one key. ShowOnly and Current both tolerate an index outside the
 * array, which simply means no picture.
 */
namespace Game.Scripts;

/// <summary>
/// A picture that follows the mouse in place of the system pointer, for screen recordings: K and L switch to
/// the previous and next picture, Space shows the system pointer again (and back).
/// </summary>
public sealed class FakeCursor : Behaviour
{
    private SceneObject[] _cursors = Array.Empty<SceneObject>();
    private int _currentCursor;
    private bool _enabled;

    /// <summary>The cursor pictures, children of this component's object.</summary>
    public SceneObject[] Cursors
    {
        get => _cursors;
        set => _cursors = value ?? Array.Empty<SceneObject>();
    }

    public int currentCursor
    {
        get => _currentCursor;
        // Stores the index unchecked and leaves the scene alone; the picture changes when ShowOnly
        // next runs.
        set => _currentCursor = value;
    }

    public bool IsShown => _enabled;

    protected override void OnEnabled()
    {
        Input.CursorVisible = false;
        ShowOnly(_currentCursor);
        _enabled = true;
    }

    protected override void OnDisabled() => Input.CursorVisible = true;

    protected override void OnUpdate()
    {
        var pointer = Input.PointerPosition;
        // Z is kept, so the picture stays at its own depth.
        Transform.Position = new Vector3(pointer.X, pointer.Y, Transform.Position.Z);
        // Without the length test, K on an empty array would leave the index at -1.
        if (_cursors.Length > 0 && Input.WasKeyPressed(Key.K))
        {
            _currentCursor--;
            if (_currentCursor < 0)
            {
                // Wraps backwards: with three pictures, 0 becomes -1, then 2.
                _currentCursor = _cursors.Length - 1;
            }

            ShowOnly(_currentCursor);
        }
        else if (_cursors.Length > 0 && Input.WasKeyPressed(Key.L))
        {
            _currentCursor++;
            if (_currentCursor >= _cursors.Length)
            {
                _currentCursor = 0;
            }

            ShowOnly(_currentCursor);
        }
        else if (Input.WasKeyPressed(Key.Space))
        {
            if (_enabled)
            {
                Input.CursorVisible = true;
                Current?.SetActive(false);
            }
            else
            {
                Input.CursorVisible = false;
                Current?.SetActive(true);
            }

            _enabled = !_enabled;
        }
    }

    private SceneObject? Current => _currentCursor >= 0 && _currentCursor < _cursors.Length ? _cursors[_currentCursor] : null;

    private void ShowOnly(int index)
    {
        // Switching everything off first means an out-of-range index leaves no picture active.
        for (var i = 0; i < _cursors.Length; i++)
        {
            _cursors[i].SetActive(false);
        }

        if (index >= 0 && index < _cursors.Length)
        {
            _cursors[index].SetActive(true);
        }
    }
}
