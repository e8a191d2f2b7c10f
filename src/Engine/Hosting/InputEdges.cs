namespace Engine;

/// <summary>
/// Presses and releases that arrive between two frames, in order, so that one which comes and
/// goes within a frame (a quick click, a tapped key) still reaches the game. Polling the devices
/// once a frame sees only the state at that moment and loses such a press.
/// </summary>
internal sealed class InputEdges
{
    private readonly object _gate = new();
    private readonly Queue<(bool Down, float X, float Y)> _buttons = new();
    private readonly List<(Key Key, bool Down)> _keys = new();
    private readonly HashSet<Key> _keysDown = new();
    private bool _buttonDown;

    /// <summary>A pointer button went down or up at a point (window pixels).</summary>
    public void Button(bool down, float x, float y)
    {
        lock (_gate) _buttons.Enqueue((down, x, y));
    }

    /// <summary>A key went down (repeats while held count once) or up.</summary>
    public void KeyChanged(Key key, bool down)
    {
        lock (_gate) _keys.Add((key, down));
    }

    /// <summary>Drops what came while the window did not take input.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _buttons.Clear();
            _keys.Clear();
            _keysDown.Clear();
            _buttonDown = false;
        }
    }

    /// <summary>
    /// Fills the frame's presses: every key that went down since the last frame, and at most one
    /// press and one release of the pointer (a second click waits for the next frame, so none is
    /// merged away). Returns the point of the last button change taken, if any, in window pixels.
    /// </summary>
    public (float X, float Y)? Apply(InputFrame frame)
    {
        lock (_gate)
        {
            foreach (var (key, down) in _keys)
            {
                if (!down) _keysDown.Remove(key);
                else if (_keysDown.Add(key)) frame.KeysDown.Add(key);
            }
            _keys.Clear();

            (float X, float Y)? at = null;
            while (_buttons.TryPeek(out var e))
            {
                // A press after this frame's release, or a second press or release, waits for the next frame.
                if (e.Down ? frame.PointerPressed || frame.PointerReleased : frame.PointerReleased) break;
                _buttons.Dequeue();
                if (e.Down == _buttonDown) continue;
                _buttonDown = e.Down;
                if (e.Down) frame.PointerPressed = true;
                else frame.PointerReleased = true;
                at = (e.X, e.Y);
            }
            frame.PointerHeld = _buttonDown;
            return at;
        }
    }
}
