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

    /// <summary>The handle being dragged, or null.</summary>
    public SceneObject? HoldObj => m_holdObj;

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
            m_isGrab = false;
            return;
        }

        m_isGrab = true;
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

        var handle = other.SceneObject.Parent;
        if (handle is null)
        {
            return;
        }

        m_holdObj = handle;
        // A transfer handle's limiter is a kind of IKSpriteObj, so one lookup finds either.
        m_IKSprite = other.SceneObject.GetBehaviour<IKSpriteObj>();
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
