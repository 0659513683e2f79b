using System.Numerics;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// What a painter fills a shape with: one colour, or a linear gradient between two points
/// (colours held flat beyond either end). Points are in the painter's pixels.
/// </summary>
public readonly struct Paint
{
    private readonly Vector2 _from;
    private readonly Vector2 _axis;

    private Paint(Color start, Color end, Vector2 from, Vector2 to, bool gradient)
    {
        Start = start;
        End = end;
        _from = from;
        var d = to - from;
        var lengthSquared = d.LengthSquared();
        _axis = lengthSquared > 1e-12f ? d / lengthSquared : Vector2.Zero;
        IsGradient = gradient && lengthSquared > 1e-12f;
    }

    public Color Start { get; }

    public Color End { get; }

    public bool IsGradient { get; }

    /// <summary>Whether the colour changes along a row of pixels; a vertical gradient's does not.</summary>
    internal bool VariesAlongX => IsGradient && _axis.X != 0f;

    public static Paint Solid(Color color) => new(color, color, Vector2.Zero, Vector2.Zero, false);

    public static Paint Linear(Vector2 from, Color start, Vector2 to, Color end) => new(start, end, from, to, true);

    public static implicit operator Paint(Color color) => Solid(color);

    public Color At(Vector2 p) => IsGradient ? Color.Lerp(Start, End, Vector2.Dot(p - _from, _axis)) : Start;
}
