using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using Vantor;

namespace Tolvi;

/// <summary>
/// An on-screen hand that trails the pointer and tilts while it is pressed; it shows once the
/// pointer has been seen (the mouse over the screen, or a round's first touch). While a hand or
/// foot is dragged it holds the handle instead: its fingertip on the handle's ring, from beyond the
/// limb's end, so it never hides the limb the player is posing; while the torso slides the
/// character it holds it from below the whole character.
/// </summary>
public sealed class UIHand : Behaviour
{
    private const float FollowRate = 30f;

    /// <summary>Pixels between the character's lowest hand or foot and the nearest edge of the hand sliding the torso.</summary>
    private const float Gap = 8f;

    /// <summary>
    /// Pixels from a limb's root within which its direction is too unsteady to hold the hand by: a
    /// hand or foot folded onto its shoulder or hip keeps the side it was last held from.
    /// </summary>
    private const float SteadyPixels = 10f;

    private static readonly Quaternion Pressed = Rotations.AboutX(20f);
    private static readonly Vector2 Below = new(0f, -1f);

    /// <summary>Where the fingertip holds a hand or foot handle: this far from its centre (world units at the handle's scale), on the ring drawn there.</summary>
    internal float m_holdRadius;

    private RectTransform? m_rect;
    private Image? m_image;
    private bool m_touched;

    /// <summary>The hand's turn on the screen, in degrees: 0 pointing up, eased as its place is.</summary>
    private float m_angle;

    /// <summary>The side the dragged part was last held from, kept while its direction is unsteady.</summary>
    private Vector2 m_away = Below;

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
        var tilt = pressed ? Pressed : Quaternion.Identity;

        // Until the pointer has been seen (the mouse over the screen, a round's first touch) the
        // hand has nowhere to be but a corner, so it stays hidden, and appears where it is first seen.
        m_touched |= handheld && pressed;
        var seen = handheld ? m_touched : input.PointerSeen;
        if (m_image is not null && m_image.Enabled != seen)
        {
            m_image.Enabled = seen;
            Transform.Position = new Vector3(handheld && pressed ? input.Touches[0].Position : input.MousePosition, 0f);
        }

        // A touch screen has no pointer while nothing touches it: the hand waits where it is.
        if (!handheld || pressed)
        {
            var pointer = handheld ? input.Touches[0].Position : input.MousePosition;
            var t = System.Math.Clamp(FollowRate * Engine.Time.DeltaTime, 0f, 1f);
            var holding = TryGetHeldPart(out var middle, out var reach, out var away);
            var angle = holding ? MathF.Atan2(away.X, -away.Y) * (180f / MathF.PI) : 0f;
            m_angle += WrapDegrees(angle - m_angle) * t;
            Transform.Rotation = Rotations.AboutZ(m_angle) * tilt;

            // The fingertip is the pivot.
            var target = holding ? middle + away * reach : pointer;

            Transform.Position = Vector3.Lerp(Transform.Position, new Vector3(target, 0f), t);
            return;
        }

        // Waiting for the next touch, the hand stands upright, and starts from upright when it comes.
        m_angle = 0f;
        Transform.Rotation = tilt;
    }

    /// <summary>
    /// The dragged part's middle on the screen (pixels, y up), how far from it the fingertip holds
    /// it, and the side it holds it from: a hand or foot on its ring, from beyond its end, along the
    /// line from the limb's root (the shoulder or hip) out through the handle, where no part of that
    /// limb lies and the side turns smoothly as the limb swings; the torso, which slides the whole
    /// character, from below its lowest hand or foot, where only the floor or the sky lies (just
    /// below the torso are the legs), the whole hand clear of them.
    /// </summary>
    private bool TryGetHeldPart(out Vector2 middle, out float reach, out Vector2 away)
    {
        (middle, reach, away) = (default, 0f, Below);
        if (Pointer.Instance is not { } grabber || !grabber.TryGetHeldArea(out var centre, out var worldRadius, out var scale) || Camera.Main is not { } camera)
        {
            m_away = Below;
            return false;
        }

        middle = Flat(camera.WorldToScreenPoint(centre));
        if (grabber.HoldSprite is CharaTransferObj)
        {
            var radius = MathF.Abs(Flat(camera.WorldToScreenPoint(centre + new Vector3(0f, worldRadius, 0f))).Y - middle.Y);
            reach = BelowLimbs(camera, middle, radius) + Gap + PastTip();
        }
        else if (grabber.HoldSprite is { m_center: { } root })
        {
            reach = MathF.Abs(Flat(camera.WorldToScreenPoint(centre + new Vector3(0f, m_holdRadius * scale, 0f))).Y - middle.Y);
            var outward = middle - Flat(camera.WorldToScreenPoint(root.Transform.Position));
            if (outward.Length() > SteadyPixels)
            {
                m_away = Vector2.Normalize(outward);
            }

            away = m_away;
        }

        return true;
    }

    /// <summary>How far below <paramref name="middle"/> (pixels) the character's lowest hand or foot handle reaches, its grab area included; at least <paramref name="radius"/>.</summary>
    private static float BelowLimbs(Camera camera, Vector2 middle, float radius)
    {
        if (CharacterObj.Instance is not { } character)
        {
            return radius;
        }

        // Hidden handles too: on a look without hands and feet they still rest where its costume's limbs end.
        var handles = character.m_ikSprites;
        for (var i = 0; i < handles.Length; i++)
        {
            var grab = handles[i].SceneObject;
            var end = Flat(camera.WorldToScreenPoint(grab.Transform.Position));
            var endRadius = grab.GetBehaviour<CircleCollider2D>() is { } circle
                ? MathF.Abs(Flat(camera.WorldToScreenPoint(grab.Transform.Position + new Vector3(0f, circle.Radius * grab.Transform.LossyScale.Y, 0f))).Y - end.Y)
                : 0f;
            radius = MathF.Max(radius, middle.Y - end.Y + endRadius);
        }

        return radius;
    }

    /// <summary>How far the hand's rectangle reaches past its fingertip, in pixels as it is turned now.</summary>
    private float PastTip()
    {
        if (m_rect is null)
        {
            return 0f;
        }

        var past = Transform.TransformPoint(new Vector3(0f, m_rect.Rect.YMax, 0f)) - Transform.Position;
        return new Vector2(past.X, past.Y).Length();
    }

    private static float WrapDegrees(float degrees) => degrees - (360f * MathF.Round(degrees / 360f));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
