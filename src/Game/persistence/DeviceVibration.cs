using PoseStack.Engine;
using PoseStack.Engine.Services;

namespace KestoLib;

/// <summary>
/// Short device vibrations by strength or by system-sound id. This platform has no phone vibrator
/// service, so every request goes to the running engine's vibration service (a gamepad's rumble,
/// or a log line where nothing can shake).
/// </summary>
public static class DeviceVibration
{
    public enum VibType
    {
        Small = 0,
        Small2 = 1,
        Middle = 2,
        Large = 3,
    }

    // Looked up per call rather than kept: every engine (and every test's engine) has its own service.
    private static IVibration? Vibrator => GameEngine.Current?.Services.Vibration;

    /// <summary>Vibrates for the strength when the device supports vibration; unknown strengths do nothing.</summary>
    public static void Vibrate(VibType _vibType)
    {
        var vibrator = Vibrator;
        if (vibrator is null || !vibrator.IsSupported)
        {
            return;
        }

        switch (_vibType)
        {
            case VibType.Small: VibrateAndroid(20); break;
            case VibType.Small2: VibrateAndroid(40); break;
            case VibType.Middle: VibrateAndroid(100); break;
            case VibType.Large: vibrator.VibrateDefault(); break;
        }
    }

    /// <summary>Vibrates for the duration of a system-sound id without asking for support first; unknown ids do nothing.</summary>
    public static void PlaySystemSound(int soundId)
    {
        switch (soundId)
        {
            case 1519: VibrateAndroid(25); break;
            case 1520: VibrateAndroid(40); break;
            case 1521: VibrateAndroid(100); break;
        }
    }

    private static void VibrateAndroid(long milliseconds) => Vibrator?.Vibrate(milliseconds);
}
