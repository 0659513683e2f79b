using System.Numerics;
using PoseStack.Engine;

namespace Vantor;

/// <summary>Spins a decoration by a fixed amount per frame, so its speed follows the frame rate.</summary>
public sealed class AutoRotate : Behaviour
{
    internal Vector3 m_rotVec; // 回転

    protected override void OnEveryFrame() => Transform.Rotate(m_rotVec);
}
