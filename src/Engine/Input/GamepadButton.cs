namespace PoseStack.Engine.Input;

/// <summary>Gamepad buttons the game reacts to, by their place on a standard pad.</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button.</summary>
    A,
    LeftShoulder,
    RightShoulder,
}
