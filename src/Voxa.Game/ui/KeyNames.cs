/*
 * Turns a key code into a short label through one stateless switch: fixed names first, then ranges
 * worked out by arithmetic, then a fallback, so any value gets some text.
 */
using System.Globalization;
using Voxa.Engine.Input;

/// <summary>How a key is named on screen (as its keycap reads).</summary>
public static class KeyNames
{
    /// <summary>
    /// Punctuation keys show their unshifted character, so Plus reads "=". The digit and letter
    /// arms cast the code straight to a char, which relies on those enum values equalling the
    /// character codes. Number pad and function keys count from the start of their range, which
    /// must stay contiguous: F5 is 4 past F1, plus 1, giving "F5". Other defined keys show their
    /// enum name, undefined values "#" and the number.
    /// </summary>
    public static string Of(KeyCode key) => key switch
    {
        KeyCode.None => "—",
        KeyCode.Space => "Space",
        KeyCode.Enter => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.Back => "Backspace",
        KeyCode.Tab => "Tab",
        KeyCode.Left => "Left",
        KeyCode.Right => "Right",
        KeyCode.Up => "Up",
        KeyCode.Down => "Down",
        KeyCode.LeftShift => "L Shift",
        KeyCode.RightShift => "R Shift",
        KeyCode.LeftControl => "L Ctrl",
        KeyCode.RightControl => "R Ctrl",
        KeyCode.LeftAlt => "L Alt",
        KeyCode.RightAlt => "R Alt",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Minus => "-",
        KeyCode.Plus => "=",
        KeyCode.Semicolon => ";",
        KeyCode.Quotes => "'",
        KeyCode.Question => "/",
        KeyCode.Tilde => "`",
        KeyCode.OpenBrackets => "[",
        KeyCode.CloseBrackets => "]",
        KeyCode.Pipe => "\\",
        >= KeyCode.D0 and <= KeyCode.D9 => ((char)key).ToString(),
        >= KeyCode.A and <= KeyCode.Z => ((char)key).ToString(),
        >= KeyCode.NumPad0 and <= KeyCode.NumPad9 => "Num " + ((int)key - (int)KeyCode.NumPad0).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + ((int)key - (int)KeyCode.F1 + 1).ToString(CultureInfo.InvariantCulture),
        _ => Enum.IsDefined(key) ? key.ToString() : "#" + ((int)key).ToString(CultureInfo.InvariantCulture),
    };
}
