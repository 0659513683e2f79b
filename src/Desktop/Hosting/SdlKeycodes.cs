using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// The SDL key code that a framework key is read from: the same layout-mapped code the framework
/// turns into its keys, so a key in an event and the same key in a polled keyboard state agree.
/// </summary>
internal static class SdlKeycodes
{
    /// <summary>Keys without a character carry their scan code with this bit set.</summary>
    private const int ScancodeMask = 1 << 30;

    /// <summary>The key code, or -1 for a key this table does not know.</summary>
    public static int Of(XnaKeys key) => key switch
    {
        >= XnaKeys.A and <= XnaKeys.Z => 'a' + (key - XnaKeys.A),
        >= XnaKeys.D0 and <= XnaKeys.D9 => '0' + (key - XnaKeys.D0),
        >= XnaKeys.F1 and <= XnaKeys.F12 => ScancodeMask | (58 + (key - XnaKeys.F1)),
        XnaKeys.NumPad0 => ScancodeMask | 98,
        >= XnaKeys.NumPad1 and <= XnaKeys.NumPad9 => ScancodeMask | (89 + (key - XnaKeys.NumPad1)),
        XnaKeys.Space => ' ',
        XnaKeys.Escape => 27,
        XnaKeys.Enter => '\r',
        XnaKeys.Tab => '\t',
        XnaKeys.Back => '\b',
        XnaKeys.Delete => 127,
        XnaKeys.OemMinus => '-',
        XnaKeys.OemPlus => '=',
        XnaKeys.OemComma => ',',
        XnaKeys.OemPeriod => '.',
        XnaKeys.OemSemicolon => ';',
        XnaKeys.OemQuestion => '/',
        XnaKeys.OemTilde => '`',
        XnaKeys.OemOpenBrackets => '[',
        XnaKeys.OemCloseBrackets => ']',
        XnaKeys.OemPipe => '\\',
        XnaKeys.OemQuotes => '\'',
        XnaKeys.Insert => ScancodeMask | 73,
        XnaKeys.Home => ScancodeMask | 74,
        XnaKeys.PageUp => ScancodeMask | 75,
        XnaKeys.End => ScancodeMask | 77,
        XnaKeys.PageDown => ScancodeMask | 78,
        XnaKeys.Right => ScancodeMask | 79,
        XnaKeys.Left => ScancodeMask | 80,
        XnaKeys.Down => ScancodeMask | 81,
        XnaKeys.Up => ScancodeMask | 82,
        XnaKeys.Divide => ScancodeMask | 84,
        XnaKeys.Multiply => ScancodeMask | 85,
        XnaKeys.Subtract => ScancodeMask | 86,
        XnaKeys.Add => ScancodeMask | 87,
        XnaKeys.Decimal => ScancodeMask | 99,
        XnaKeys.LeftControl => ScancodeMask | 224,
        XnaKeys.LeftShift => ScancodeMask | 225,
        XnaKeys.LeftAlt => ScancodeMask | 226,
        XnaKeys.RightControl => ScancodeMask | 228,
        XnaKeys.RightShift => ScancodeMask | 229,
        XnaKeys.RightAlt => ScancodeMask | 230,
        _ => -1,
    };
}
