using System.Numerics;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a quad in the world: its pivot (0..1 of the rectangle) sits at
/// the object's position, and <see cref="PixelsPerUnit"/> texture pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    private Rect _drawnRect;

    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "Sprite")
    {
        if (pixelsPerUnit <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        }

        Texture = texture;
        Rect = rect;
        _drawnRect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public string Name { get; set; }

    public Texture Texture { get; }

    /// <summary>The texture rectangle in pixels (origin bottom-left).</summary>
    public Rect Rect { get; }

    /// <summary>
    /// The part of <see cref="Rect"/> a renderer draws, in the same pixels: all of it unless set. A
    /// snapshot's figure fills a fraction of its square, and under software OpenGL blending the
    /// transparent rest of every figure cost more than the figures themselves. Pixels outside it
    /// must be transparent (with a margin of a pixel or two for bilinear sampling), so drawing less
    /// changes no pixel on screen. It is clipped to <see cref="Rect"/>.
    /// </summary>
    public Rect DrawnRect
    {
        get => _drawnRect;
        set
        {
            var x0 = MathF.Max(value.XMin, Rect.XMin);
            var y0 = MathF.Max(value.YMin, Rect.YMin);
            var x1 = MathF.Min(value.XMax, Rect.XMax);
            var y1 = MathF.Min(value.YMax, Rect.YMax);
            _drawnRect = new Rect(x0, y0, MathF.Max(x1 - x0, 0f), MathF.Max(y1 - y0, 0f));
        }
    }

    /// <summary>The pivot as a fraction of the rectangle, (0.5, 0.5) at its centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The sprite's local bounds in world units, relative to its pivot.</summary>
    public Rect LocalBounds => new(-Pivot.X * WorldSize.X, -Pivot.Y * WorldSize.Y, WorldSize.X, WorldSize.Y);

    /// <summary>A sprite does not own its texture; destroying it only marks it unusable.</summary>
    public void Destroy() => IsDestroyed = true;
}
