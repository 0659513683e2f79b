using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace Vantor;

/// <summary>The drop control's keys: Space, Enter or the gamepad's A button drops the pose, as the on-screen button does.</summary>
public sealed class DropControl : Behaviour
{
    /// <summary>Asks for a snapshot of the pose; ignored while one is being taken.</summary>
    public static void Drop() => ShotCameraManager.Instance?.Shot();

    protected override void OnEveryFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetButtonDown(GamepadButton.A))
        {
            Drop();
        }
    }
}
