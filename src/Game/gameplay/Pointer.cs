using System.Collections;
using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;

namespace Vantor;

/// <summary>
/// The grabbing hand in the world: follows the first touch, picks up a handle its trigger touches
/// while a finger is down, drags it with the finger at the grab offset, and lets the handle keep
/// itself within reach. Lifting every finger lets go.
/// </summary>
public sealed class Pointer : SingletonBehaviour<Pointer>
{
    private InputManager? m_inputManager;
    private Vector3 m_pos;
    private SceneObject? m_holdObj;
    private IKSpriteObj? m_IKSprite;
    private bool m_isGrab;
    internal Camera m_camera = null!;
    private Vector3 m_difference;

    /// <summary>
    /// The nearest handle collider the trigger touched since the last drag step while a finger was
    /// down and nothing was held; the next drag step picks it up. The grab areas are larger than
    /// the rings drawn and overlap between neighbouring handles, so the nearest one is taken, not
    /// whichever contact happened to be reported first.
    /// </summary>
    private Collider2D? m_candidate;
    private float m_candidateDistance;

    /// <summary>The grab collider of the handle being dragged; what the player's finger is on.</summary>
    private Collider2D? m_holdCollider;

    /// <summary>The handle being dragged, or null.</summary>
    public SceneObject? HoldObj => m_holdObj;

    /// <summary>
    /// The world centre and radius of the part the player drags: the held handle's grab area (for
    /// the torso, its box's half height), and the scale the handle is drawn at. False while nothing
    /// is held.
    /// </summary>
    public bool TryGetHeldArea(out Vector3 centre, out float radius, out float scale)
    {
        if (m_holdObj is null || m_holdCollider is not { } grab)
        {
            (centre, radius, scale) = (default, 0f, 0f);
            return false;
        }

        centre = grab.Transform.TransformPoint(new Vector3(grab.Offset, 0f));
        scale = grab.Transform.LossyScale.Y;
        radius = grab switch
        {
            CircleCollider2D circle => circle.Radius * scale,
            BoxCollider2D box => box.Size.Y * 0.5f * scale,
            _ => 0f,
        };
        return true;
    }

    public bool IsGrab => m_isGrab;

    /// <summary>The reach limiter of the handle being dragged, or null.</summary>
    public IKSpriteObj? HoldSprite => m_holdObj is null ? null : m_IKSprite;

    protected override void OnFirstFrame() => StartRoutine(CoSetup());

    protected override void OnEveryFrame()
    {
        if (m_inputManager is null)
        {
            return;
        }

        if (m_inputManager.touchCount <= 0)
        {
            m_holdObj = null;
            m_candidate = null;
            m_isGrab = false;
            return;
        }

        m_isGrab = true;
        if (m_candidate is { } candidate)
        {
            m_candidate = null;
            if (m_holdObj is null && candidate.IsAlive && candidate.SceneObject.ActiveInHierarchy && candidate.SceneObject.GetBehaviour<IKSpriteObj>() is { IsShown: true })
            {
                Grab(candidate);
            }
        }

        var touch = m_inputManager.GetTouchInfo(0)!;
        var screen = touch.nativePosition;
        m_pos = m_camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));

        if (m_holdObj is not null)
        {
            GameManager.Instance?.GameStart();
            var handle = m_holdObj.Transform;
            m_pos.Z = handle.Position.Z;
            handle.Position = m_pos + m_difference;
            m_IKSprite?.CheckPos();
            m_pos = handle.Position;
        }

        m_pos.Z = Transform.Position.Z;
        Transform.Position = m_pos;
    }

    protected override void OnTriggerStays(Collider2D other)
    {
        if (!m_isGrab || m_holdObj is not null || other.SceneObject.Tag != "IKObj")
        {
            return;
        }

        // A handle hidden for a look without its limb is passed by.
        if (other.SceneObject.Parent is null || other.SceneObject.GetBehaviour<IKSpriteObj>() is not { IsShown: true })
        {
            return;
        }

        var centre = other.Transform.TransformPoint(new Vector3(other.Offset, 0f));
        var here = Transform.Position;
        var distance = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(here.X, here.Y));
        if (m_candidate is null || distance < m_candidateDistance)
        {
            m_candidate = other;
            m_candidateDistance = distance;
        }
    }

    /// <summary>Picks up the handle whose grab collider this is, keeping the offset between it and the pointer.</summary>
    private void Grab(Collider2D grab)
    {
        var handle = grab.SceneObject.Parent!;
        m_holdObj = handle;
        m_holdCollider = grab;
        // A transfer handle's limiter is a kind of IKSpriteObj, so one lookup finds either.
        m_IKSprite = grab.SceneObject.GetBehaviour<IKSpriteObj>();
        var difference = handle.Transform.Position - Transform.Position;
        m_difference = new Vector3(difference.X, difference.Y, 0f);
        RoundSound.Instance?.Grab(handle, m_IKSprite);
    }

    private IEnumerator CoSetup()
    {
        while (m_inputManager is null)
        {
            m_inputManager = InputManager.instance;
            yield return null;
        }
    }
}
