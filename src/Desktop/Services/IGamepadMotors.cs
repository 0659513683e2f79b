namespace PoseStack.Desktop.Services;

/// <summary>The rumble motors of the connected gamepads, behind a seam so the timing can be tested without devices.</summary>
internal interface IGamepadMotors
{
    /// <summary>The index of the first connected pad with a vibration motor, or -1.</summary>
    int FirstConnected();

    /// <summary>Sets both motors of a pad (0 stops them); false when the pad refused.</summary>
    bool SetMotors(int pad, float strength);
}
