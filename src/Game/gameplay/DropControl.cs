using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace Vantor;

/// <summary>The drop control's keys: Space, Enter or the gamepad's A button drops the pose, as the on-screen button does.</summary>
public sealed class DropControl : Behaviour
{
    /// <summary>
    /// Asks for a snapshot of the pose. Ignored from the request until the figure it makes has
    /// registered and the round has started its fall: the capture takes two frames and the new
    /// figure another two to register, and a drop in between would spawn a second figure inside it.
    /// </summary>
    public static void Drop()
    {
        var shots = ShotCameraManager.Instance;
        if (shots is null || shots.IsFigurePending || GameManager.Instance is { IsFall: true })
        {
            return;
        }

        shots.Shot();
    }

    protected override void OnEveryFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetButtonDown(GamepadButton.A))
        {
            Drop();
        }
    }
}
