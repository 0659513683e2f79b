using PoseStack.Engine;

namespace Vantor;

/// <summary>Keeps an object at a fixed vertical relation to the game camera.</summary>
public sealed class IKPartObj : Behaviour
{
    private float m_dif;

    /// <summary>
    /// Own world y ← camera y + the offset measured on the first frame (camera minus own y): an
    /// object that starts 2 below the camera is held 2 above it, then follows the camera's moves.
    /// </summary>
    public void SetPos()
    {
        var camera = GameCameraManager.Instance;
        if (camera is null)
        {
            return;
        }

        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(p.X, camera.Transform.Position.Y + m_dif, p.Z);
    }

    protected override void OnFirstFrame()
    {
        var camera = GameCameraManager.Instance;
        if (camera is not null)
        {
            m_dif = camera.Transform.Position.Y - Transform.Position.Y;
        }
    }

    protected override void OnPhysicsStep() => SetPos();
}
