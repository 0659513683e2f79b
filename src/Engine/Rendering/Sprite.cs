using System.Numerics;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a quad in the world: its pivot (0..1 of the rectangle) sits at
/// the object's position, and <see cref="PixelsPerUnit"/> texture pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "Sprite")
    {
        if (pixelsPerUnit <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        }

        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public string Name { get; set; }

    public Texture Texture { get; }

    /// <summary>The texture rectangle in pixels (origin bottom-left).</summary>
    public Rect Rect { get; }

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
