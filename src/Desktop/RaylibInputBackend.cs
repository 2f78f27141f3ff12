/*
 * Copies raylib's mouse, keyboard and window state into an InputSample. Poll does the work: it
 * reads size, pointer, buttons and wheel, walks a key table built once when the type is
 * initialised, then drains the typed characters. Presses and releases are raylib's per-frame
 * edges, so a second Poll in the same frame reports them again, while the characters are already
 * gone. Keys and text are only added, so what a reused sample still holds stays in it.
 */
using Corvanta.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvanta.Desktop;

/// <summary>
/// Mouse and keyboard of the window. The engine wants the origin at the bottom left, so y is
/// flipped. The mouse is the pointer, never a touch; Escape is the phone's back key, so it must
/// not close the window (see <see cref="TakeOverEscape"/>).
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// The position here is the index into sample.MouseButtons: 0 left, 1 right, 2 middle.
    /// Reordering swaps the buttons for the engine.
    /// </summary>
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private static readonly (KeyCode Engine, KeyboardKey Native)[] Keys = BuildKeyTable();

    /// <summary>Stops the native library from treating Escape as "close the window".</summary>
    public static void TakeOverEscape() => SetExitKey(KeyboardKey.Null);

    public void Poll(InputSample sample)
    {
        var height = GetScreenHeight();
        sample.WindowWidth = GetScreenWidth();
        sample.WindowHeight = height;
        var mouse = GetMousePosition();
        // In a window 750 high, a mouse 50 below the top edge becomes y 700.
        sample.PointerPosition = new Vector2(mouse.X, height - mouse.Y);
        for (var i = 0; i < Buttons.Length; i++)
        {
            // Flags combine: the first frame of a click gives Held and Pressed, the frame of
            // letting go gives Released without Held.
            var s = ButtonSample.None;
            if (IsMouseButtonDown(Buttons[i]))
            {
                s |= ButtonSample.Held;
            }

            if (IsMouseButtonPressed(Buttons[i]))
            {
                s |= ButtonSample.Pressed;
            }

            if (IsMouseButtonReleased(Buttons[i]))
            {
                s |= ButtonSample.Released;
            }

            sample.MouseButtons[i] = s;
        }

        var wheel = GetMouseWheelMoveV();
        sample.WheelDelta = new Vector2(wheel.X, wheel.Y);
        foreach (var (engine, native) in Keys)
        {
            if (IsKeyDown(native))
            {
                sample.KeysHeld.Add(engine);
            }

            // Key repeat counts as a press, so a key kept down enters KeysPressed again and again,
            // not just once.
            if (IsKeyPressed(native) || IsKeyPressedRepeat(native))
            {
                sample.KeysPressed.Add(engine);
            }
        }

        // Each call takes one code point off raylib's queue, and 0 means it is empty.
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            // The Rune constructor throws on surrogates and out-of-range values. A code point
            // above U+FFFF is appended as two chars.
            if (System.Text.Rune.IsValid(c))
            {
                sample.TypedText.Append(new System.Text.Rune(c).ToString());
            }
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
        };
        // The three loops need both enums to number these keys consecutively: i = 3 pairs Alpha0 +
        // 3 with Zero + 3.
        for (var i = 0; i <= 9; i++)
        {
            table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 26; i++)
        {
            table.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 12; i++)
        {
            table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. table];
    }
}
