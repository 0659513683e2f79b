using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using Vantor;

namespace Tolvi;

/// <summary>
/// An on-screen hand that trails the pointer and tilts while it is pressed; on the desktop it shows
/// once the mouse has been over the screen. While a handle is
/// dragged it holds the dragged part from beside it instead, clear of the part's grab area, so the
/// hand never hides the limb the player is posing.
/// </summary>
public sealed class UIHand : Behaviour
{
    private const float FollowRate = 30f;

    /// <summary>Pixels between the dragged part's grab area and the nearest edge of the hand.</summary>
    private const float Gap = 8f;

    private static readonly Quaternion Pressed = Rotations.AboutX(20f);

    private RectTransform? m_rect;
    private Image? m_image;

    protected override void OnCreated()
    {
        m_rect = GetBehaviour<RectTransform>();
        m_image = GetBehaviour<Image>();
    }

    protected override void OnEveryFrame()
    {
        var input = Engine.Input;
        var handheld = input.Platform == PlatformKind.Handheld;
        var pressed = handheld ? input.Touches.Count > 0 : input.GetMouseButton(0);

        // Until the mouse has been over the screen its position is only where it is counted from
        // (a corner), so the hand stays hidden, and appears where the pointer is first seen.
        if (!handheld && m_image is not null && m_image.Enabled != input.PointerSeen)
        {
            m_image.Enabled = input.PointerSeen;
            Transform.Position = new Vector3(input.MousePosition, 0f);
        }

        // A touch screen has no pointer while nothing touches it: the hand waits where it is.
        if (!handheld || pressed)
        {
            var pointer = handheld ? input.Touches[0].Position : input.MousePosition;
            var t = System.Math.Clamp(FollowRate * Engine.Time.DeltaTime, 0f, 1f);
            Transform.Position = Vector3.Lerp(Transform.Position, new Vector3(HoldingPoint(pointer), 0f), t);
        }

        Transform.Rotation = pressed ? Pressed : Quaternion.Identity;
    }

    /// <summary>
    /// Where the hand's pivot goes: under the pointer, or, while a part is dragged, beside that
    /// part (below it, or out to its side for a raised hand), far enough that the whole hand stays
    /// clear of the part's grab area on screen.
    /// </summary>
    private Vector2 HoldingPoint(Vector2 pointer)
    {
        if (Pointer.Instance is not { } grabber || !grabber.TryGetHeldArea(out var centre, out var radius) || Camera.Main is not { } camera || m_rect is null)
        {
            return pointer;
        }

        var middle = Flat(camera.WorldToScreenPoint(centre));
        var radiusPixels = MathF.Abs(Flat(camera.WorldToScreenPoint(centre + new Vector3(0f, radius, 0f))).Y - middle.Y);
        var fromHip = CharacterObj.Instance is { } character ? middle - Flat(camera.WorldToScreenPoint(character.m_chara.Transform.Position)) : Vector2.Zero;
        var away = HeldBelowOrTorso(grabber, fromHip) ? new Vector2(0f, -1f) : new Vector2(MathF.Sign(fromHip.X), 0f);

        // The hand's rectangle goes wholly beyond the grab area along that side: its centre as far
        // out as the area's radius, the gap, and the rectangle's own half extent that way.
        var rect = m_rect.WorldRect;
        var half = new Vector2(rect.Width * 0.5f, rect.Height * 0.5f);
        var reach = radiusPixels + Gap + MathF.Abs(away.X) * half.X + MathF.Abs(away.Y) * half.Y;
        var rectCentreFromPivot = new Vector2(rect.X + half.X - Transform.Position.X, rect.Y + half.Y - Transform.Position.Y);
        return middle + away * reach - rectCentreFromPivot;
    }

    /// <summary>
    /// A foot, or anything held below the hip, and the torso, are held from below, where only the
    /// floor or sky lies; a hand above the hip from its outer side, clear of the head.
    /// </summary>
    private static bool HeldBelowOrTorso(Pointer grabber, Vector2 fromHip) =>
        fromHip.Y <= 0f || MathF.Abs(fromHip.X) < 1f || grabber.HoldObj?.GetBehaviour<CharacterObj>() is not null;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
