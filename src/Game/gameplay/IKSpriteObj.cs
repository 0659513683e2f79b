using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace Vantor;

/// <summary>
/// Sits on the child of a handle (the handle is the IK target of one limb) and keeps the handle
/// within reach of a centre, remembering a rest position to put it back to.
/// </summary>
public class IKSpriteObj : Behaviour
{
    /// <summary>Reach below this gets <see cref="ShortReach"/> instead, so a handle placed near its centre can still move.</summary>
    private const float MinReach = 0.5f;
    private const float ShortReach = 0.7f;
    private const float ReachMargin = 0.2f;

    /// <summary>A handle pulled back lands just inside its reach, so the next check leaves it alone.</summary>
    protected const float PullBackFraction = 0.98f;

    protected internal SceneObject? m_center;
    protected internal float m_limitDis;
    protected Vector3 m_centerPos;
    protected SceneObject? m_parent;
    protected Vector3 m_firstPos;

    /// <summary>The reach: the greatest allowed distance of the handle from its centre.</summary>
    public float LimitDis => m_limitDis;

    /// <summary>The rest position, in the handle's local coordinates.</summary>
    public Vector3 FirstPos => m_firstPos;

    /// <summary>Pulls the handle back within reach of its centre.</summary>
    public virtual void CheckPos()
    {
        if (m_center is null || m_parent is null)
        {
            return;
        }

        m_centerPos = WithOwnZ(m_center.Transform.Position);
        PullWithin(m_centerPos);
    }

    /// <summary>False while the look has no limb for this handle: it draws no ring and the pointer passes it by.</summary>
    public bool IsShown => Enabled;

    /// <summary>
    /// Shows or hides the handle for a look with or without its limb. Its object stays active, so
    /// its collider stays in the physics world (taking it out and back allocates) and its rest
    /// place is kept.
    /// </summary>
    public void Show(bool shown)
    {
        Enabled = shown;
        if (GetBehaviour<SpriteRenderer>() is { } ring)
        {
            ring.Enabled = shown;
        }
    }

    /// <summary>Puts the handle back to its rest position.</summary>
    public void ResetPos()
    {
        if (m_parent is not null)
        {
            m_parent.Transform.LocalPosition = m_firstPos;
        }
    }

    protected override void OnFirstFrame()
    {
        if (m_center is null)
        {
            return;
        }

        m_centerPos = WithOwnZ(m_center.Transform.Position);
        m_parent = SceneObject.Parent;
        if (m_parent is null)
        {
            return;
        }

        var handle = m_parent.Transform.Position;
        m_limitDis = Vector3.Distance(handle, m_centerPos) + ReachMargin;
        if (m_limitDis < MinReach)
        {
            m_limitDis = ShortReach;
        }

        // The rest position lies a fifth of the reach further out from the centre than where the
        // handle was placed, measured in the world as the reach is, and never beyond where a pull
        // lands: on the posing character, drawn larger than its rig, the step taken in the handles'
        // own units put the rest place out of reach, and a handle's first move jumped it back inside.
        var restDistance = System.Math.Min(Vector3.Distance(handle, m_centerPos) + m_limitDis * 0.2f, m_limitDis * PullBackFraction);
        var rest = m_centerPos + Direction(m_centerPos, handle) * restDistance;
        m_firstPos = m_parent.Transform.Parent is { } handles ? handles.InverseTransformPoint(rest) : rest;
    }

    /// <summary>Moves the handle onto the line from the centre, just inside the reach, when it is beyond it.</summary>
    protected void PullWithin(Vector3 center)
    {
        var handle = m_parent!.Transform;
        var position = handle.Position;
        if (Vector3.Distance(position, center) <= m_limitDis)
        {
            return;
        }

        handle.Position = center + Direction(center, position) * m_limitDis * PullBackFraction;
    }

    protected Vector3 WithOwnZ(Vector3 v) => new(v.X, v.Y, Transform.Position.Z);

    /// <summary>The unit vector from a to b, or zero where they coincide.</summary>
    protected static Vector3 Direction(Vector3 a, Vector3 b)
    {
        var d = b - a;
        var length = d.Length();
        return length > 0f ? d / length : Vector3.Zero;
    }
}
