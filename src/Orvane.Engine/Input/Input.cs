namespace Orvane.Engine;

/// <summary>Keyboard keys the input model knows.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The input state of the current frame. A backend (the window, or a test) feeds events at any time
/// between frames through the <c>Feed…</c> methods; the main loop latches them at the start of each frame,
/// so "went down this frame" and "went up this frame" hold for exactly one frame.
/// Mouse positions are in screen pixels with the origin at the bottom left and y pointing up.
/// </summary>
public static class Input
{
    private static InputState S => EngineState.Current.InputState;

    /// <summary>Mouse position in screen pixels (origin bottom left).</summary>
    public static Vector2 mousePosition => S.MousePosition;

    /// <summary>How far the mouse moved since the previous frame.</summary>
    public static Vector2 mouseDelta => S.MouseDelta;

    /// <summary>Scroll wheel movement of this frame (y: positive away from the user).</summary>
    public static Vector2 mouseScrollDelta => S.MouseScrollDelta;

    /// <summary>Text typed during this frame.</summary>
    public static string inputString => S.InputString;

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => S.AnyHeld;

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown => S.AnyDown;

    public static bool GetKey(Key key) => InputState.Valid(key) && S.KeyHeld[(int)key];
    public static bool GetKeyDown(Key key) => InputState.Valid(key) && S.KeyDownNow[(int)key];
    public static bool GetKeyUp(Key key) => InputState.Valid(key) && S.KeyUpNow[(int)key];

    public static bool GetMouseButton(int button) => (uint)button < InputState.ButtonCount && S.ButtonHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < InputState.ButtonCount && S.ButtonDownNow[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < InputState.ButtonCount && S.ButtonUpNow[button];
    public static bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);
    public static bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);
    public static bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    // ------------------------------------------------------------ backend side (any thread)

    public static void FeedKey(Key key, bool down)
    {
        if (!InputState.Valid(key)) return;
        S.Enqueue(new InputState.Fed(InputState.EventKind.Key, (int)key, down, default, '\0'));
    }

    public static void FeedMouseButton(MouseButton button, bool down) =>
        S.Enqueue(new InputState.Fed(InputState.EventKind.Button, (int)button, down, default, '\0'));

    public static void FeedMousePosition(Vector2 position) =>
        S.Enqueue(new InputState.Fed(InputState.EventKind.Move, 0, false, position, '\0'));

    public static void FeedScroll(Vector2 delta) =>
        S.Enqueue(new InputState.Fed(InputState.EventKind.Scroll, 0, false, delta, '\0'));

    public static void FeedText(char c) =>
        S.Enqueue(new InputState.Fed(InputState.EventKind.Text, 0, false, default, c));
}

/// <summary>The keys, buttons, pointer and typed text of one engine run, and the events fed for its next frame.</summary>
internal sealed class InputState
{
    private const int KeyCount = (int)Key.Grave + 1;
    public const int ButtonCount = 3;

    public readonly bool[] KeyHeld = new bool[KeyCount];
    public readonly bool[] KeyDownNow = new bool[KeyCount];
    public readonly bool[] KeyUpNow = new bool[KeyCount];
    public readonly bool[] ButtonHeld = new bool[ButtonCount];
    public readonly bool[] ButtonDownNow = new bool[ButtonCount];
    public readonly bool[] ButtonUpNow = new bool[ButtonCount];

    public enum EventKind : byte { Key, Button, Move, Scroll, Text }
    public readonly record struct Fed(EventKind Kind, int Code, bool Down, Vector2 Value, char Char);

    private readonly object _gate = new();
    private List<Fed> _incoming = new(32);
    private List<Fed> _latching = new(32);
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public Vector2 MouseScrollDelta;
    public string InputString = "";

    public bool AnyHeld
    {
        get
        {
            foreach (var h in KeyHeld) if (h) return true;
            foreach (var h in ButtonHeld) if (h) return true;
            return false;
        }
    }

    public bool AnyDown
    {
        get
        {
            foreach (var h in KeyDownNow) if (h) return true;
            foreach (var h in ButtonDownNow) if (h) return true;
            return false;
        }
    }

    public static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;

    /// <summary>Keeps an event for the next frame. Any thread.</summary>
    public void Enqueue(in Fed e)
    {
        lock (_gate) _incoming.Add(e);
    }

    /// <summary>
    /// Applies what was fed since the previous frame. A press and release fed between two frames both count;
    /// a second press or release of the same key or button, and what came after it, count in the next frame,
    /// so two quick clicks are two clicks.
    /// </summary>
    public void BeginFrame()
    {
        Array.Clear(KeyDownNow);
        Array.Clear(KeyUpNow);
        Array.Clear(ButtonDownNow);
        Array.Clear(ButtonUpNow);
        MouseScrollDelta = default;
        var previousMouse = MousePosition;

        lock (_gate) (_incoming, _latching) = (_latching, _incoming);
        if (_latching.Count == 0)
        {
            MouseDelta = default;
            if (InputString.Length != 0) InputString = "";
            return;
        }
        _typed.Clear();
        int cut = FrameEnd(_latching);
        if (cut < _latching.Count)
            lock (_gate) _incoming.InsertRange(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_latching)[cut..]);
        for (int n = 0; n < cut; n++)
        {
            var e = _latching[n];
            switch (e.Kind)
            {
                case EventKind.Key:
                    Apply(KeyHeld, KeyDownNow, KeyUpNow, e.Code, e.Down);
                    break;
                case EventKind.Button:
                    if ((uint)e.Code < ButtonCount) Apply(ButtonHeld, ButtonDownNow, ButtonUpNow, e.Code, e.Down);
                    break;
                case EventKind.Move:
                    MousePosition = e.Value;
                    break;
                case EventKind.Scroll:
                    MouseScrollDelta += e.Value;
                    break;
                case EventKind.Text:
                    _typed.Append(e.Char);
                    break;
            }
        }
        _latching.Clear();
        MouseDelta = MousePosition - previousMouse;
        InputString = _typed.Length == 0 ? "" : _typed.ToString();
    }

    /// <summary>
    /// How many of the fed events make this frame: up to a second press (or release) of the same key or
    /// button, which would be lost in the frame's single down/up flag. It, the moves just before it (the
    /// place of that press) and everything after wait for the next frame.
    /// </summary>
    private static int FrameEnd(List<Fed> events)
    {
        Span<bool> seen = stackalloc bool[(KeyCount + ButtonCount) * 2];
        int lastTransition = -1;
        for (int n = 0; n < events.Count; n++)
        {
            var e = events[n];
            int slot;
            if (e.Kind == EventKind.Key) slot = e.Code;
            else if (e.Kind == EventKind.Button && (uint)e.Code < ButtonCount) slot = KeyCount + e.Code;
            else continue;
            slot = slot * 2 + (e.Down ? 1 : 0);
            if (seen[slot])
            {
                int cut = n;
                while (cut - 1 > lastTransition && events[cut - 1].Kind == EventKind.Move) cut--;
                return cut;
            }
            seen[slot] = true;
            lastTransition = n;
        }
        return events.Count;
    }

    private static void Apply(bool[] held, bool[] down, bool[] up, int i, bool pressed)
    {
        if (pressed)
        {
            if (!held[i]) down[i] = true;
            held[i] = true;
        }
        else
        {
            if (held[i]) up[i] = true;
            held[i] = false;
        }
    }
}
