namespace PoseStack.Engine.Rendering;

/// <summary>A rectangle of whole pixels of a texture: its lower-left pixel (rows from the bottom), then width and height.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect other)
    {
        if (IsEmpty)
        {
            return other;
        }

        if (other.IsEmpty)
        {
            return this;
        }

        var x = System.Math.Min(X, other.X);
        var y = System.Math.Min(Y, other.Y);
        return new PixelRect(x, y, System.Math.Max(X + Width, other.X + other.Width) - x, System.Math.Max(Y + Height, other.Y + other.Height) - y);
    }
}
