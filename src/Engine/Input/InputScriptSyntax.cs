using System.Globalization;

namespace PoseStack.Engine.Input;

/// <summary>
/// The words, numbers and size limits of the input script text, shared by the parser and the
/// recorder so that what one writes the other reads back to the same bits.
/// </summary>
internal static class InputScriptSyntax
{
    /// <summary>Finger ids run 0 to FingerCount - 1.</summary>
    public const int FingerCount = 10;

    /// <summary>Over nineteen days at 60 frames a second; larger is a typo or hostile input.</summary>
    public const int MaxFrame = 100_000_000;

    /// <summary>Positions are pixels; a screen a million pixels across is beyond any display.</summary>
    public const float MaxCoordinate = 1_000_000f;

    public const int MaxLineLength = 512;

    /// <summary>Characters of text or bytes of a file: hours of recorded play, yet small enough to read into memory at once.</summary>
    public const int MaxScriptSize = 32 * 1024 * 1024;

    public const int MaxEvents = 1_000_000;

    private const NumberStyles CoordinateStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    public static readonly string[] KeyNames = Enum.GetNames<Key>();

    public static readonly Key[] Keys = Enum.GetValues<Key>();

    public static readonly string[] PhaseWords = ["began", "moved", "stationary", "ended", "canceled"];

    private static readonly TouchPhase[] Phases = [TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended, TouchPhase.Canceled];

    public static string PhaseWord(TouchPhase phase) => PhaseWords[Array.IndexOf(Phases, phase)];

    public static bool TryParsePhase(ReadOnlySpan<char> word, out TouchPhase phase)
    {
        for (var i = 0; i < PhaseWords.Length; i++)
        {
            if (word.Equals(PhaseWords[i], StringComparison.OrdinalIgnoreCase))
            {
                phase = Phases[i];
                return true;
            }
        }

        phase = default;
        return false;
    }

    /// <summary>Key names only: the enum's own parser would also take numbers and comma lists.</summary>
    public static bool TryParseKey(ReadOnlySpan<char> word, out Key key)
    {
        for (var i = 0; i < KeyNames.Length; i++)
        {
            if (word.Equals(KeyNames[i], StringComparison.OrdinalIgnoreCase))
            {
                key = Keys[i];
                return true;
            }
        }

        key = default;
        return false;
    }

    /// <summary>A finite number within <see cref="MaxCoordinate"/>; NaN and infinities are refused.</summary>
    public static bool TryParseCoordinate(ReadOnlySpan<char> text, out float value)
    {
        if (double.TryParse(text, CoordinateStyle, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && Math.Abs(d) <= MaxCoordinate)
        {
            value = (float)d;
            return true;
        }

        value = 0f;
        return false;
    }

    /// <summary>
    /// Writes <paramref name="value"/> rounded to two decimals, clamped into the range the parser
    /// accepts (NaN as 0), and never as "-0". Returns the number of characters written.
    /// </summary>
    public static int FormatCoordinate(float value, Span<char> destination)
    {
        var d = float.IsNaN(value) ? 0.0 : Math.Clamp(value, -MaxCoordinate, MaxCoordinate);
        d = Math.Round(d, 2, MidpointRounding.AwayFromZero);
        if (d == 0.0)
        {
            d = 0.0;
        }

        if (!d.TryFormat(destination, out var written, "0.##", CultureInfo.InvariantCulture))
        {
            throw new ArgumentException("buffer too small for a coordinate", nameof(destination));
        }

        return written;
    }

    /// <summary>A token quoted in an error message, shortened and with control characters escaped, so hostile text cannot flood or garble the one line.</summary>
    public static string Quote(ReadOnlySpan<char> token) => "'" + LineText.Escape(token, 32) + "'";
}
