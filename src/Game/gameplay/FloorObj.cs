using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;

namespace Vantor;

/// <summary>Records where the first figure touched the floor: the zero of the tower's height.</summary>
public sealed class FloorObj : Behaviour
{
    private bool m_isHit;

    protected override void OnCollisionBegan(Collision2D collision)
    {
        if (m_isHit)
        {
            return;
        }

        if (!IsFigure(collision.OtherCollider))
        {
            return;
        }

        var point = collision.GetContact(0);
        HeightMeasurement.Instance!.FloorPos = new Vector3(point.X, point.Y, 0f);
        m_isHit = true;
    }

    /// <summary>A figure's collider sits on the figure or on one of its hand pieces, all tagged "Chara".</summary>
    private static bool IsFigure(Collider2D collider) =>
        collider.SceneObject.Tag == "Chara" || collider.AttachedRigidbody?.SceneObject.Tag == "Chara";
}
