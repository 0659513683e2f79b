/*
 * Reports a changed size through ShapeChanged, and on a build turns size and offset into four
 * corners for the builder.
 */
using System.Numerics;

namespace PoseStack.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on the object plus <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size != value)
            {
                _size = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(ColliderBuilder builder, in Matrix3x2 toBody)
    {
        var h = _size * 0.5f;
        var o = Offset;
        // From the lower left, counter-clockwise with y up for positive sizes: size (2, 1) at
        // offset (3, 0) gives (2, -0.5), (4, -0.5), (4, 0.5), (2, 0.5).
        Span<Vector2> corners =
        [
            o + new Vector2(-h.X, -h.Y),
            o + new Vector2(h.X, -h.Y),
            o + new Vector2(h.X, h.Y),
            o + new Vector2(-h.X, h.Y),
        ];
        builder.AddPolygon(corners, toBody);
    }
}
