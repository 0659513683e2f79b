using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace Vantor;

/// <summary>
/// Poses the character from the keyboard or a gamepad, alongside the pointer: Tab and Shift+Tab (or
/// the shoulder buttons) choose a hand or foot, shown by a highlight; the arrow keys (or the left
/// stick) move it; Shift with Left or Right (or the right stick) slides the whole character. Every
/// move goes through the handle's own reach limiter, as a drag does.
/// </summary>
public sealed class KeyPoser : Behaviour
{
    /// <summary>World units a second with an arrow held or the stick pushed all the way: slow enough to place a limb to a few pixels.</summary>
    internal float m_moveSpeed = 1.2f;

    /// <summary>World units a second that the character slides.</summary>
    internal float m_slideSpeed = 1.5f;

    /// <summary>The limb handles' reach limiters in the order Tab walks them.</summary>
    internal IKSpriteObj[] m_limbs = [];

    /// <summary>The limiter of the torso handle, whose parent is the whole character.</summary>
    internal CharaTransferObj m_bodyHandle = null!;

    /// <summary>Shown on the chosen handle.</summary>
    internal SceneObject m_highlight = null!;

    private int m_selected = -1;

    public float MoveSpeed => m_moveSpeed;

    public float SlideSpeed => m_slideSpeed;

    /// <summary>The index in <see cref="m_limbs"/> of the chosen handle; -1 until the keys or the pad are first used.</summary>
    public int Selected => m_selected;

    protected override void OnEveryFrame()
    {
        var input = Engine.Input;
        var shift = input.GetKey(Key.Shift);
        var step = 0;
        if (input.GetKeyDown(Key.Tab))
        {
            step += shift ? -1 : 1;
        }

        if (input.GetButtonDown(GamepadButton.RightShoulder))
        {
            step++;
        }

        if (input.GetButtonDown(GamepadButton.LeftShoulder))
        {
            step--;
        }

        var move = input.LeftStick;
        var slide = input.RightStick.X;
        var arrows = new Vector2(Axis(input, Key.Left, Key.Right), Axis(input, Key.Down, Key.Up));
        // Shift turns Left and Right into the slide; Up and Down still move the handle.
        if (shift)
        {
            slide += arrows.X;
            arrows.X = 0f;
        }

        move += arrows;

        if (step != 0)
        {
            Choose(step);
        }
        else if (m_selected < 0 && move != Vector2.Zero)
        {
            Choose(1);
        }

        var dt = Engine.Time.DeltaTime;
        if (move != Vector2.Zero && m_selected >= 0 && m_limbs[m_selected].SceneObject.ActiveInHierarchy)
        {
            // A diagonal is no faster than a straight move.
            if (move.LengthSquared() > 1f)
            {
                move = Vector2.Normalize(move);
            }

            var limb = m_limbs[m_selected];
            var handle = limb.SceneObject.Parent!.Transform;
            handle.Position += new Vector3(move * (m_moveSpeed * dt), 0f);
            limb.CheckPos();
            GameManager.Instance?.GameStart();
        }

        if (slide != 0f)
        {
            var character = m_bodyHandle.SceneObject.Parent!.Transform;
            var at = character.Position;
            character.Position = at with { X = at.X + System.Math.Clamp(slide, -1f, 1f) * m_slideSpeed * dt };
            m_bodyHandle.CheckPos();
            GameManager.Instance?.GameStart();
        }

        PlaceHighlight();
    }

    /// <summary>Hidden with the posing objects while figures fall; the choice is kept for the next figure.</summary>
    protected override void OnDisabled() => m_highlight.SetActive(false);

    protected override void OnEnabled() => PlaceHighlight();

    private static float Axis(PlatformInput input, Key negative, Key positive) =>
        (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);

    private void Choose(int step)
    {
        var count = m_limbs.Length;
        m_selected = m_selected < 0
            ? (step > 0 ? 0 : count - 1)
            : (((m_selected + step) % count) + count) % count;
    }

    /// <summary>On the chosen handle while it shows; a look without handles (the alternative figure) shows none.</summary>
    private void PlaceHighlight()
    {
        var show = m_selected >= 0 && m_limbs[m_selected].SceneObject.ActiveInHierarchy;
        if (show)
        {
            var at = m_limbs[m_selected].SceneObject.Transform.Position;
            var own = m_highlight.Transform.Position;
            m_highlight.Transform.Position = new Vector3(at.X, at.Y, own.Z);
        }

        if (m_highlight.ActiveSelf != show)
        {
            m_highlight.SetActive(show);
        }
    }
}
