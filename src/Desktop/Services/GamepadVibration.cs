using PoseStack.Engine;
using PoseStack.Engine.Services;

namespace PoseStack.Desktop.Services;

/// <summary>
/// Vibration on the desktop: a connected gamepad rumbles for the asked duration; without one, the
/// request becomes a log line. The window host calls <see cref="Update"/> every frame to stop the motors on time.
/// </summary>
public sealed class GamepadVibration : IVibration
{
    /// <summary>How long the platform's standard short vibration lasts.</summary>
    public const long DefaultMilliseconds = 400;

    private readonly IGamepadMotors _motors;
    private TimeSpan _now;
    private TimeSpan _stopAt;
    private int _runningPad = -1;

    public GamepadVibration()
        : this(new MonoGameGamepadMotors())
    {
    }

    internal GamepadVibration(IGamepadMotors motors)
    {
        _motors = motors;
    }

    public bool IsSupported => _motors.FirstConnected() >= 0;

    /// <summary>True while a pad is rumbling.</summary>
    public bool IsRunning => _runningPad >= 0;

    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0)
        {
            return;
        }

        var pad = _motors.FirstConnected();
        if (pad < 0)
        {
            Log.Info($"vibrate {milliseconds} ms (no gamepad connected)");
            return;
        }

        if (_runningPad >= 0 && _runningPad != pad)
        {
            _motors.SetMotors(_runningPad, 0f);
        }

        if (!_motors.SetMotors(pad, 1f))
        {
            _runningPad = -1;
            Log.Info($"vibrate {milliseconds} ms (gamepad {pad} refused)");
            return;
        }

        _runningPad = pad;
        _stopAt = _now + TimeSpan.FromMilliseconds(milliseconds);
    }

    public void VibrateDefault() => Vibrate(DefaultMilliseconds);

    /// <summary>Advances the service's clock (real time since start) and stops a rumble whose time is up.</summary>
    public void Update(TimeSpan now)
    {
        _now = now;
        if (_runningPad >= 0 && now >= _stopAt)
        {
            Stop();
        }
    }

    /// <summary>Stops a running rumble at once (also on exit, so a pad is not left shaking).</summary>
    public void Stop()
    {
        if (_runningPad < 0)
        {
            return;
        }

        _motors.SetMotors(_runningPad, 0f);
        _runningPad = -1;
    }
}
