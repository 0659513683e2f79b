using PoseStack.Engine;

namespace Vantor;

/// <summary>
/// The handle that slides the whole character: kept within a distance of its rest place and,
/// when locked, held on its rest x or y.
/// </summary>
public sealed class CharaTransferObj : IKSpriteObj
{
    internal bool m_isLockX;
    internal bool m_isLockY;

    public override void CheckPos()
    {
        if (m_parent is null)
        {
            return;
        }

        // The rest x, a local coordinate, serves directly as a world x.
        m_centerPos = new System.Numerics.Vector3(m_firstPos.X, Transform.Position.Y, Transform.Position.Z);
        PullWithin(m_centerPos);

        var handle = m_parent.Transform;
        var local = handle.LocalPosition;
        if (m_isLockX)
        {
            local.X = m_firstPos.X;
        }

        if (m_isLockY)
        {
            local.Y = m_firstPos.Y;
        }

        handle.LocalPosition = local;
    }

    protected override void OnFirstFrame()
    {
        m_parent = SceneObject.Parent;
        if (m_parent is not null)
        {
            m_firstPos = m_parent.Transform.LocalPosition;
        }
    }

    protected override void OnEveryFrame() => CheckPos();
}
