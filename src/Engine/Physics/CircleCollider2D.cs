/*
 * Keeps a circle's radius and, when it changes, has the collider's pieces rebuilt before the next
 * step or query.
 */
using System.Numerics;

namespace PoseStack.Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> around the object plus <see cref="Collider2D.Offset"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius != value)
            {
                _radius = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>
    /// The builder multiplies the radius by the larger axis scale of toBody, so 0.5 under scale (2,
    /// 1) becomes a circle of radius 1, not an ellipse.
    /// </summary>
    internal override void BuildShapes(ColliderBuilder builder, in Matrix3x2 toBody) => builder.AddCircle(Offset, _radius, toBody);
}
