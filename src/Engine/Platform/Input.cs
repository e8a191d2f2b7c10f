namespace Engine;

public enum Key
{
    Escape,
    Home,
    Left,
    Right,
    Up,
    Down,
    Enter,
    Space,
    R,
    W,
    A,
    S,
    D,
}

/// <summary>What the host read from its devices for one frame.</summary>
public sealed class InputFrame
{
    public HashSet<Key> KeysDown { get; } = new();
    public HashSet<Key> KeysHeld { get; } = new();
    public float PointerX { get; set; }
    public float PointerY { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public bool PointerHeld { get; set; }
    public float Wheel { get; set; }
}

/// <summary>Keys and pointer for the current frame, in screen pixels (origin top-left).</summary>
public static class Input
{
    private static InputFrame Frame => EngineContext.Current.InputFrame;

    /// <summary>True in the frame in which the key went down.</summary>
    public static bool GetKeyDown(Key key) => Frame.KeysDown.Contains(key);

    public static bool GetKey(Key key) => Frame.KeysHeld.Contains(key);

    public static float PointerX => Frame.PointerX;
    public static float PointerY => Frame.PointerY;

    /// <summary>True in the frame in which the pointer (mouse button or touch) went down.</summary>
    public static bool PointerPressed => Frame.PointerPressed;

    public static bool PointerReleased => Frame.PointerReleased;

    public static bool PointerHeld => Frame.PointerHeld;

    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public static float Wheel => Frame.Wheel;

    /// <summary>Queues a key press for the next frame (automation, tests).</summary>
    public static void InjectKey(Key key) => EngineContext.Current.InjectedInput.Enqueue(f => f.KeysDown.Add(key));

    /// <summary>Queues a pointer press and release at a point, over two frames.</summary>
    public static void InjectClick(float x, float y)
    {
        var q = EngineContext.Current.InjectedInput;
        q.Enqueue(f => { f.PointerX = x; f.PointerY = y; f.PointerPressed = true; f.PointerHeld = true; });
        q.Enqueue(f => { f.PointerX = x; f.PointerY = y; f.PointerReleased = true; });
    }

    /// <summary>Queues one frame of pointer state.</summary>
    public static void InjectPointer(float x, float y, bool pressed, bool held, bool released, float wheel = 0) =>
        EngineContext.Current.InjectedInput.Enqueue(f =>
        {
            f.PointerX = x; f.PointerY = y; f.PointerPressed = pressed; f.PointerHeld = held; f.PointerReleased = released; f.Wheel = wheel;
        });
}
