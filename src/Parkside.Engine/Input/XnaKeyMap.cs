/*
 * Translates MonoGame key values to KeyCode through an array built once by the static initializer.
 * Apply turns a keyboard snapshot into held flags on an InputFrame, passing each pressed key
 * through ToKeyCode and on to SetKey. Values outside the table give KeyCode.None, and entries left
 * unfilled stay zero, a code that SetKey ignores.
 */
using Microsoft.Xna.Framework.Input;

namespace Parkside.Engine;

/// <summary>MonoGame keys to our key codes, for the window host's input source.</summary>
public static class XnaKeyMap
{
    private static readonly KeyCode[] Table = BuildTable();

    /// <summary>The code of a MonoGame key; <see cref="KeyCode.None"/> for keys we do not name.</summary>
    public static KeyCode ToKeyCode(Keys key) => (int)key >= 0 && (int)key < Table.Length ? Table[(int)key] : KeyCode.None;

    /// <summary>Writes the held keys of a keyboard state into a frame (keys not held are cleared).</summary>
    public static void Apply(KeyboardState state, InputFrame frame)
    {
        // The frame still carries the last frame's keys and the loop below only sets true, so
        // released keys must be cleared first.
        Array.Clear(frame.Keys);
        foreach (var key in state.GetPressedKeys())
        {
            frame.SetKey(ToKeyCode(key), true);
        }
    }

    private static KeyCode[] BuildTable()
    {
        // Indexed by the numeric MonoGame key, so each key mapped below must be under 256; a
        // larger one would throw here and leave the class unusable.
        var table = new KeyCode[256];
        // Relies on both enumerations numbering the letters consecutively, so that Keys.A + 2
        // pairs with KeyCode.A + 2. The digit, keypad and function key loops need the same.
        for (int i = 0; i < 26; i++) table[(int)Keys.A + i] = KeyCode.A + i;
        for (int i = 0; i < 10; i++)
        {
            table[(int)Keys.D0 + i] = KeyCode.Alpha0 + i;
            table[(int)Keys.NumPad0 + i] = KeyCode.Keypad0 + i;
        }

        for (int i = 0; i < 15; i++) table[(int)Keys.F1 + i] = KeyCode.F1 + i;

        (Keys, KeyCode)[] named =
        [
            (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return),
            (Keys.Pause, KeyCode.Pause), (Keys.Escape, KeyCode.Escape), (Keys.Space, KeyCode.Space),
            (Keys.PageUp, KeyCode.PageUp), (Keys.PageDown, KeyCode.PageDown), (Keys.End, KeyCode.End),
            (Keys.Home, KeyCode.Home), (Keys.Left, KeyCode.LeftArrow), (Keys.Up, KeyCode.UpArrow),
            (Keys.Right, KeyCode.RightArrow), (Keys.Down, KeyCode.DownArrow), (Keys.PrintScreen, KeyCode.Print),
            (Keys.Insert, KeyCode.Insert), (Keys.Delete, KeyCode.Delete), (Keys.Help, KeyCode.Help),
            (Keys.LeftWindows, KeyCode.LeftWindows), (Keys.RightWindows, KeyCode.RightWindows), (Keys.Apps, KeyCode.Menu),
            (Keys.Multiply, KeyCode.KeypadMultiply), (Keys.Add, KeyCode.KeypadPlus), (Keys.Subtract, KeyCode.KeypadMinus),
            (Keys.Decimal, KeyCode.KeypadPeriod), (Keys.Divide, KeyCode.KeypadDivide), (Keys.NumLock, KeyCode.Numlock),
            (Keys.CapsLock, KeyCode.CapsLock), (Keys.Scroll, KeyCode.ScrollLock),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
            (Keys.OemSemicolon, KeyCode.Semicolon), (Keys.OemPlus, KeyCode.Equals), (Keys.OemComma, KeyCode.Comma),
            (Keys.OemMinus, KeyCode.Minus), (Keys.OemPeriod, KeyCode.Period), (Keys.OemQuestion, KeyCode.Slash),
            (Keys.OemTilde, KeyCode.BackQuote), (Keys.OemOpenBrackets, KeyCode.LeftBracket), (Keys.OemPipe, KeyCode.Backslash),
            (Keys.OemCloseBrackets, KeyCode.RightBracket), (Keys.OemQuotes, KeyCode.Quote), (Keys.OemBackslash, KeyCode.Backslash),
        ];
        // Two keys may share a code: OemPipe and OemBackslash both give Backslash, which therefore
        // reads as held while either is down.
        foreach (var (xna, code) in named) table[(int)xna] = code;
        return table;
    }
}
