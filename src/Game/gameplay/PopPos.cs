using System.Numerics;
using BaseSystem;
using PoseStack.Engine;

namespace Vantor;

/// <summary>
/// The spawn point: it follows the character sideways at once and eases up or down toward the
/// height the tower measurement asks for.
/// </summary>
public sealed class PopPos : SingletonBehaviour<PopPos>
{
    private Vector3 m_pos;
    internal float m_changeRate = 0.95f;
    internal SceneObject m_clearPos = null!;

    public float X
    {
        get => m_pos.X;
        set => m_pos.X = value;
    }

    public float Y
    {
        get => m_pos.Y;
        set => m_pos.Y = value;
    }

    /// <summary>Where the view goes when the round is won.</summary>
    public Transform ClearPos => m_clearPos.Transform;

    protected override void OnFirstFrame()
    {
        m_pos = Transform.Position;
    }

    protected override void OnPhysicsStep()
    {
        var p = Transform.Position;
        p.X = m_pos.X;
        var t = System.Math.Clamp(m_changeRate * Engine.Time.FixedDeltaTime, 0f, 1f);
        Transform.Position = Vector3.Lerp(p, m_pos, t);
    }
}
