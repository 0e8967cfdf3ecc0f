/*
 * Polls raylib for the current frame's input, translates native keys through a fixed table, and
 * hands everything to the engine in one SetFrame call.
 */
using Platform.Engine.Input;
using Raylib_cs;

namespace Platform.Window;

/// <summary>Reads the window's pointer, wheel and keys into the engine's input state once per frame.</summary>
internal static class InputReader
{
    /// <summary>
    /// Only keys listed here are reported; Enter and KpEnter share Key.Enter, so pressing both in
    /// one frame adds it twice.
    /// </summary>
    private static readonly (KeyboardKey Native, Key Key)[] Keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Grave, Key.Backquote), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2), (KeyboardKey.F12, Key.F12),
    };

    public static void Read(InputState input)
    {
        // Stays null when no listed key went down, sparing idle frames an allocation.
        List<Key>? pressed = null;
        foreach (var (native, key) in Keys)
            if (Raylib.IsKeyPressed(native)) (pressed ??= new List<Key>()).Add(key);
        // The button is passed as held state, whereas keys are reported only in the frame they go
        // down.
        input.SetFrame(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove(), pressed);
    }
}
