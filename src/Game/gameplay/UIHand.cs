using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace Tolvi;

/// <summary>An on-screen hand that trails the pointer and tilts while it is pressed.</summary>
public sealed class UIHand : Behaviour
{
    private const float FollowRate = 30f;
    private static readonly Quaternion Pressed = Rotations.AboutX(20f);

    protected override void OnEveryFrame()
    {
        var input = Engine.Input;
        var handheld = input.Platform == PlatformKind.Handheld;
        var pressed = handheld ? input.Touches.Count > 0 : input.GetMouseButton(0);

        // A touch screen has no pointer while nothing touches it: the hand waits where it is.
        if (!handheld || pressed)
        {
            var pointer = handheld ? input.Touches[0].Position : input.MousePosition;
            var t = System.Math.Clamp(FollowRate * Engine.Time.DeltaTime, 0f, 1f);
            Transform.Position = Vector3.Lerp(Transform.Position, new Vector3(pointer, 0f), t);
        }

        Transform.Rotation = pressed ? Pressed : Quaternion.Identity;
    }
}
