namespace PoseStack.Engine.Services;

/// <summary>Makes the device (or a connected gamepad) vibrate.</summary>
public interface IVibration
{
    bool IsSupported { get; }

    void Vibrate(long milliseconds);

    /// <summary>The platform's standard short vibration.</summary>
    void VibrateDefault();
}
