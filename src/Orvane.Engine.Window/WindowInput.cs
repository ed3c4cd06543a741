/*
 * Translates Raylib's polled device state into Input.Feed calls for key and button changes,
 * pointer movement, wheel motion and typed characters. Poll walks two static tables pairing Raylib
 * codes with engine codes, the key table being built once at type initialisation. Only the last
 * fed mouse position is kept between calls. Screen.height must be current before Poll runs,
 * because the pointer is flipped against it.
 */
using Raylib_cs;

namespace Orvane.Engine.Window;

/// <summary>Feeds the window's keyboard, mouse and typed text into the engine's input model once per frame.</summary>
internal sealed class WindowInput
{
    private static readonly (KeyboardKey From, Key To)[] Keys = BuildKeyTable();
    private static readonly (Raylib_cs.MouseButton From, MouseButton To)[] Buttons =
    [
        (Raylib_cs.MouseButton.Left, MouseButton.Left),
        (Raylib_cs.MouseButton.Right, MouseButton.Right),
        (Raylib_cs.MouseButton.Middle, MouseButton.Middle),
    ];

    /// <summary>
    /// NaN equals no number, so the first Poll feeds the position even if the mouse has not moved.
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    public void Poll()
    {
        foreach (var (from, to) in Keys)
        {
            // Raylib reports these only in the frame of the change, so holding a key feeds one
            // press.
            if (Raylib.IsKeyPressed(from)) Input.FeedKey(to, true);
            if (Raylib.IsKeyReleased(from)) Input.FeedKey(to, false);
        }
        var m = Raylib.GetMousePosition();
        // At height 720, a pointer 700 pixels down becomes y = 20; a height change therefore feeds
        // a still pointer again.
        var mouse = new Vector2(m.X, Screen.height - m.Y);   // the engine's screen origin is bottom left
        if (mouse != _lastMouse)
        {
            Input.FeedMousePosition(mouse);
            _lastMouse = mouse;
        }
        foreach (var (from, to) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(from)) Input.FeedMouseButton(to, true);
            if (Raylib.IsMouseButtonReleased(from)) Input.FeedMouseButton(to, false);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.FeedScroll(new Vector2(wheel.X, wheel.Y));
        // Each call takes one code point off Raylib's queue and 0 means empty, so several
        // characters typed within a frame all arrive in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) Input.FeedText((char)c);
            else if (c <= 0x10FFFF)
            {
                // Splits the code point into a UTF-16 surrogate pair, high half first: 0x1F600
                // gives v = 0xF600, then 0xD83D and 0xDE00.
                int v = c - 0x10000;
                Input.FeedText((char)(0xD800 + (v >> 10)));
                Input.FeedText((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, Key)>();
        // The offset loops rely on both enums numbering each run consecutively.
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
