/*
 * Polls the framework's pad slots afresh on every query and caches nothing, so a pad plugged in or
 * removed changes the next answer.
 */
using Microsoft.Xna.Framework.Input;

namespace PoseStack.Desktop.Services;

/// <summary>Gamepad motors through the framework's gamepad API.</summary>
internal sealed class MonoGameGamepadMotors : IGamepadMotors
{
    public int FirstConnected()
    {
        for (var i = 0; i < GamePad.MaximumGamePadCount; i++)
        {
            var caps = GamePad.GetCapabilities(i);
            // Either motor is enough: SetMotors sends the same strength to both sides.
            if (caps.IsConnected && (caps.HasLeftVibrationMotor || caps.HasRightVibrationMotor))
            {
                return i;
            }
        }

        return -1;
    }

    public bool SetMotors(int pad, float strength) => GamePad.SetVibration(pad, strength, strength);
}
