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
    private const int KeyCount = (int)Key.Grave + 1;
    private const int ButtonCount = 3;

    private static readonly bool[] KeyHeld = new bool[KeyCount];
    private static readonly bool[] KeyDownNow = new bool[KeyCount];
    private static readonly bool[] KeyUpNow = new bool[KeyCount];
    private static readonly bool[] ButtonHeld = new bool[ButtonCount];
    private static readonly bool[] ButtonDownNow = new bool[ButtonCount];
    private static readonly bool[] ButtonUpNow = new bool[ButtonCount];

    private enum EventKind : byte { Key, Button, Move, Scroll, Text }
    private readonly record struct Fed(EventKind Kind, int Code, bool Down, Vector2 Value, char Char);

    private static readonly object Gate = new();
    private static List<Fed> _incoming = new(32);
    private static List<Fed> _latching = new(32);
    private static readonly System.Text.StringBuilder Typed = new();
    private static string _inputString = "";

    /// <summary>Mouse position in screen pixels (origin bottom left).</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>How far the mouse moved since the previous frame.</summary>
    public static Vector2 mouseDelta { get; private set; }

    /// <summary>Scroll wheel movement of this frame (y: positive away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Text typed during this frame.</summary>
    public static string inputString => _inputString;

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey
    {
        get
        {
            foreach (var h in KeyHeld) if (h) return true;
            foreach (var h in ButtonHeld) if (h) return true;
            return false;
        }
    }

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown
    {
        get
        {
            foreach (var h in KeyDownNow) if (h) return true;
            foreach (var h in ButtonDownNow) if (h) return true;
            return false;
        }
    }

    public static bool GetKey(Key key) => Valid(key) && KeyHeld[(int)key];
    public static bool GetKeyDown(Key key) => Valid(key) && KeyDownNow[(int)key];
    public static bool GetKeyUp(Key key) => Valid(key) && KeyUpNow[(int)key];

    public static bool GetMouseButton(int button) => (uint)button < ButtonCount && ButtonHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && ButtonDownNow[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && ButtonUpNow[button];
    public static bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);
    public static bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);
    public static bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    // ------------------------------------------------------------ backend side (any thread)

    public static void FeedKey(Key key, bool down)
    {
        if (!Valid(key)) return;
        Enqueue(new Fed(EventKind.Key, (int)key, down, default, '\0'));
    }

    public static void FeedMouseButton(MouseButton button, bool down) =>
        Enqueue(new Fed(EventKind.Button, (int)button, down, default, '\0'));

    public static void FeedMousePosition(Vector2 position) =>
        Enqueue(new Fed(EventKind.Move, 0, false, position, '\0'));

    public static void FeedScroll(Vector2 delta) =>
        Enqueue(new Fed(EventKind.Scroll, 0, false, delta, '\0'));

    public static void FeedText(char c) =>
        Enqueue(new Fed(EventKind.Text, 0, false, default, c));

    private static void Enqueue(in Fed e)
    {
        lock (Gate) _incoming.Add(e);
    }

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;

    // ------------------------------------------------------------ main loop side

    /// <summary>
    /// Applies what was fed since the previous frame. A press and release fed between two frames both count;
    /// a second press or release of the same key or button, and what came after it, count in the next frame,
    /// so two quick clicks are two clicks.
    /// </summary>
    internal static void BeginFrame()
    {
        Array.Clear(KeyDownNow);
        Array.Clear(KeyUpNow);
        Array.Clear(ButtonDownNow);
        Array.Clear(ButtonUpNow);
        mouseScrollDelta = default;
        var previousMouse = mousePosition;

        lock (Gate) (_incoming, _latching) = (_latching, _incoming);
        if (_latching.Count == 0)
        {
            mouseDelta = default;
            if (_inputString.Length != 0) _inputString = "";
            return;
        }
        Typed.Clear();
        int cut = FrameEnd(_latching);
        if (cut < _latching.Count)
            lock (Gate) _incoming.InsertRange(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_latching)[cut..]);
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
                    mousePosition = e.Value;
                    break;
                case EventKind.Scroll:
                    mouseScrollDelta += e.Value;
                    break;
                case EventKind.Text:
                    Typed.Append(e.Char);
                    break;
            }
        }
        _latching.Clear();
        mouseDelta = mousePosition - previousMouse;
        _inputString = Typed.Length == 0 ? "" : Typed.ToString();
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

    internal static void Reset()
    {
        lock (Gate) { _incoming.Clear(); _latching.Clear(); }
        Array.Clear(KeyHeld); Array.Clear(KeyDownNow); Array.Clear(KeyUpNow);
        Array.Clear(ButtonHeld); Array.Clear(ButtonDownNow); Array.Clear(ButtonUpNow);
        mousePosition = default;
        mouseDelta = default;
        mouseScrollDelta = default;
        _inputString = "";
    }
}
