/*
 * Translates Raylib input into the engine's keys, buttons, pointer, scroll and text. The main loop
 * calls Poll once per frame, after it refreshes Screen.height, which the pointer flip reads, and
 * before Engine.Step. Poll takes one of two routes, chosen for the object's lifetime at
 * construction, then feeds the pointer, wheel and characters the same way for both. Both routes
 * share the static key and button tables, and all pointer updates pass through FeedMouse, which
 * remembers the last position fed.
 */
using Raylib_cs;

namespace Orvane.Engine.Window;

/// <summary>
/// Feeds the window's keyboard, mouse and typed text into the engine's input model once per frame. Button
/// and key events come one by one through <see cref="InputEventHook"/> where it can be installed, so a press
/// and a release within the same frame both arrive, each at the mouse position it happened at; elsewhere
/// the window's per-frame state is compared with the previous frame's.
/// </summary>
internal sealed class WindowInput
{
    /// <summary>
    /// Static fields initialise in textual order, so Keys is still null here and the table is built
    /// separately. ToDictionary throws on a repeated Raylib key, so each may be listed once.
    /// </summary>
    private static readonly Dictionary<int, Key> KeyByCode = BuildKeyTable().ToDictionary(k => (int)k.Item1, k => k.Item2);
    private readonly List<InputEventHook.Event> _events = new(16);
    private readonly bool _eventsHooked = InputEventHook.TryInstall();

    private static readonly (KeyboardKey From, Key To)[] Keys = BuildKeyTable();
    /// <summary>
    /// Order matters: FeedEvents uses an event's code as the index into this array.
    /// </summary>
    private static readonly (Raylib_cs.MouseButton From, MouseButton To)[] Buttons =
    [
        (Raylib_cs.MouseButton.Left, MouseButton.Left),
        (Raylib_cs.MouseButton.Right, MouseButton.Right),
        (Raylib_cs.MouseButton.Middle, MouseButton.Middle),
    ];

    /// <summary>
    /// NaN equals no position, so the first real one is always fed.
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    public void Poll()
    {
        if (_eventsHooked) FeedEvents();
        else FeedFrameState();
        // Catches movement after the last button event; an unchanged position is dropped by
        // FeedMouse.
        FeedMouse(Raylib.GetMousePosition());
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.FeedScroll(new Vector2(wheel.X, wheel.Y));
        // Each call takes one queued character and 0 means the queue is empty, so several typed in
        // one frame all arrive.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) Input.FeedText((char)c);
            else if (c <= 0x10FFFF)
            {
                // Splits a code point above 0xFFFF into a UTF-16 surrogate pair: 0x1F600 gives v =
                // 0xF600, then 0xD83D and 0xDE00.
                int v = c - 0x10000;
                Input.FeedText((char)(0xD800 + (v >> 10)));
                Input.FeedText((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    private void FeedEvents()
    {
        foreach (var e in InputEventHook.Take(_events))
        {
            if (e.Kind == InputEventHook.Kind.Key)
            {
                if (KeyByCode.TryGetValue(e.Code, out var key)) Input.FeedKey(key, e.Down);
                continue;
            }
            // The unsigned cast turns a negative code into a huge one, so a single comparison
            // rejects both ends.
            if ((uint)e.Code >= (uint)Buttons.Length) continue;
            // The position goes first so that the button change is seen where it happened.
            FeedMouse(e.Mouse);
            Input.FeedMouseButton(Buttons[e.Code].To, e.Down);
        }
    }

    private void FeedFrameState()
    {
        foreach (var (from, to) in Keys)
        {
            if (Raylib.IsKeyPressed(from)) Input.FeedKey(to, true);
            if (Raylib.IsKeyReleased(from)) Input.FeedKey(to, false);
        }
        FeedMouse(Raylib.GetMousePosition());
        foreach (var (from, to) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(from)) Input.FeedMouseButton(to, true);
            if (Raylib.IsMouseButtonReleased(from)) Input.FeedMouseButton(to, false);
        }
    }

    private void FeedMouse(System.Numerics.Vector2 m)
    {
        // With a height of 720, a window y of 700 becomes 20.
        var mouse = new Vector2(m.X, Screen.height - m.Y);   // the engine's screen origin is bottom left
        if (mouse == _lastMouse) return;
        Input.FeedMousePosition(mouse);
        _lastMouse = mouse;
    }

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, Key)>();
        // The loops rely on both enums numbering these keys consecutively.
        for (int i = 0; i < 26; i++) table.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) table.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) table.Add((KeyboardKey.F1 + i, Key.F1 + i));
        table.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
        ]);
        return table.ToArray();
    }
}
