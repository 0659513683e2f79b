using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using Vantor;

namespace Tolvi;

/// <summary>
/// An on-screen hand that trails the pointer and tilts while it is pressed. While a handle is
/// dragged it points at the dragged part from outside it instead, clear of the part's grab area,
/// so the hand never hides the limb the player is posing.
/// </summary>
public sealed class UIHand : Behaviour
{
    private const float FollowRate = 30f;

    /// <summary>Pixels between the dragged part's grab area and the nearest edge of the hand.</summary>
    private const float Gap = 8f;

    /// <summary>
    /// Pixels from a limb's root within which its direction is too unsteady to hold the hand by: a
    /// hand or foot folded onto its shoulder or hip keeps the side it was last held from.
    /// </summary>
    private const float SteadyPixels = 10f;

    private static readonly Quaternion Pressed = Rotations.AboutX(20f);
    private static readonly Vector2 Below = new(0f, -1f);

    private RectTransform? m_rect;

    /// <summary>The hand's turn on the screen, in degrees: 0 pointing up, eased as its place is.</summary>
    private float m_angle;

    /// <summary>The side the dragged part was last held from, kept while its direction is unsteady.</summary>
    private Vector2 m_away = Below;

    protected override void OnCreated() => m_rect = GetBehaviour<RectTransform>();

    protected override void OnEveryFrame()
    {
        var input = Engine.Input;
        var handheld = input.Platform == PlatformKind.Handheld;
        var pressed = handheld ? input.Touches.Count > 0 : input.GetMouseButton(0);
        var tilt = pressed ? Pressed : Quaternion.Identity;

        // A touch screen has no pointer while nothing touches it: the hand waits where it is.
        if (!handheld || pressed)
        {
            var pointer = handheld ? input.Touches[0].Position : input.MousePosition;
            var t = System.Math.Clamp(FollowRate * Engine.Time.DeltaTime, 0f, 1f);
            var holding = TryGetHeldPart(out var middle, out var radius, out var away);
            var angle = holding ? MathF.Atan2(away.X, -away.Y) * (180f / MathF.PI) : 0f;
            m_angle += WrapDegrees(angle - m_angle) * t;
            Transform.Rotation = Rotations.AboutZ(m_angle) * tilt;

            // The fingertip (the pivot) stops outside the grab area, with the gap and the bit of
            // the hand's rectangle that reaches past the fingertip between them.
            var target = pointer;
            if (holding && m_rect is not null)
            {
                var pastTip = Transform.TransformPoint(new Vector3(0f, m_rect.Rect.YMax, 0f)) - Transform.Position;
                target = middle + away * (radius + Gap + new Vector2(pastTip.X, pastTip.Y).Length());
            }

            Transform.Position = Vector3.Lerp(Transform.Position, new Vector3(target, 0f), t);
            return;
        }

        // Waiting for the next touch, the hand stands upright, and starts from upright when it comes.
        m_angle = 0f;
        Transform.Rotation = tilt;
    }

    /// <summary>
    /// The dragged part's grab area on the screen (pixels, y up) and the side the hand holds it
    /// from: a hand or foot from beyond its end, along the line from the limb's root (the shoulder
    /// or hip) out through the handle, where no part of that limb lies and the side turns smoothly
    /// as the limb swings; the torso, which slides the whole character, from below its lowest hand
    /// or foot, where only the floor or the sky lies (just below the torso are the legs).
    /// </summary>
    private bool TryGetHeldPart(out Vector2 middle, out float radius, out Vector2 away)
    {
        (middle, radius, away) = (default, 0f, Below);
        if (Pointer.Instance is not { } grabber || !grabber.TryGetHeldArea(out var centre, out var worldRadius) || Camera.Main is not { } camera)
        {
            m_away = Below;
            return false;
        }

        middle = Flat(camera.WorldToScreenPoint(centre));
        radius = MathF.Abs(Flat(camera.WorldToScreenPoint(centre + new Vector3(0f, worldRadius, 0f))).Y - middle.Y);
        if (grabber.HoldSprite is CharaTransferObj)
        {
            radius = BelowLimbs(camera, middle, radius);
        }
        else if (grabber.HoldSprite is { m_center: { } root })
        {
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

    private static float WrapDegrees(float degrees) => degrees - (360f * MathF.Round(degrees / 360f));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
