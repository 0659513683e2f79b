namespace PoseStack.Engine.Services;

/// <summary>Vibration where the machine has nothing to shake: one log line per request.</summary>
public sealed class LoggedVibration : IVibration
{
    public bool IsSupported => false;

    public void Vibrate(long milliseconds) => Log.Info($"vibrate {milliseconds} ms (no vibration device)");

    public void VibrateDefault() => Log.Info("vibrate (no vibration device)");
}
