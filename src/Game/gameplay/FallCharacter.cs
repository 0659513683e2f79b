using System.Collections;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;

namespace Vantor;

/// <summary>
/// A dropped figure: hangs still for a frame, registers with the controller, falls, keeps the
/// controller told whether it still moves, starts a tower measurement on its first contact, ends
/// the round in the kill zone and waves its hands when the round is won.
/// </summary>
public sealed class FallCharacter : Behaviour
{
    /// <summary>Squared speed (units²/s²) above which a figure counts as moving.</summary>
    private const float MovingSpeedSquared = 0.1f;

    /// <summary>Angular velocity (degrees/s) above which a figure counts as moving; compared signed.</summary>
    private const float MovingAngularVelocity = 0.5f;

    private const float WaveAngle = 3f;

    /// <summary>Seconds over which a new figure's drawing shrinks from the posing character's size to its own.</summary>
    private const float ShrinkSeconds = 0.25f;

    internal Rigidbody2D m_rigidbody = null!;
    private GameManager? m_gameManager;
    private bool m_isInit;
    private bool m_isFirstHit;
    private bool m_isClear;

    /// <summary>The drawn size the figure starts at, against its own; 1 once it has shrunk to it.</summary>
    private float m_shrinkFrom = 1f;
    private float m_shrinkTime;
    private SpriteRenderer?[] m_renderers = [];

    public bool IsInit => m_isInit;

    /// <summary>The figure has touched something since it was dropped.</summary>
    public bool IsFirstHit => m_isFirstHit;

    /// <summary>Lets the figure fall and turn from now on.</summary>
    public void OnGravity()
    {
        m_rigidbody.GravityScale = 1f;
        m_rigidbody.FreezeRotation = false;
        m_isInit = true;
    }

    /// <summary>
    /// Draws the figure at first at <paramref name="scale"/> times its size, where the posing
    /// character it was taken from stood drawn larger, and eases it down to its own size: the pose
    /// is seen to shrink into the figure, not to be swapped for a smaller one. Drawing only; its
    /// body and colliders have their size from the start.
    /// </summary>
    public void ShrinkFrom(float scale)
    {
        m_shrinkFrom = scale;
        m_shrinkTime = 0f;
        m_renderers = [GetBehaviour<SpriteRenderer>(), .. ChildRenderers()];
        ApplyShrink();
    }

    /// <summary>Freezes the figure where it is and starts its celebration, once.</summary>
    public void Clear()
    {
        if (m_isClear)
        {
            return;
        }

        m_isClear = true;
        m_rigidbody.IsKinematic = true;
        m_rigidbody.GravityScale = 0f;
        m_rigidbody.FreezeRotation = true;
        StartRoutine(CoCelebrate());
    }

    protected override void OnFirstFrame() => StartRoutine(CoInit());

    protected override void OnEveryFrame()
    {
        // The first frame the figure is drawn in shows it at the pose's size, over the pose.
        if (m_shrinkFrom != 1f)
        {
            ApplyShrink();
            m_shrinkTime += Engine.Time.DeltaTime;
        }

        var manager = m_gameManager;
        if (manager is null)
        {
            return;
        }

        if (manager.IsClear)
        {
            Clear();
            return;
        }

        if (!m_isInit)
        {
            return;
        }

        // The spin is compared signed: turning the other way never counts as moving.
        var moving = m_rigidbody.Velocity.LengthSquared() > MovingSpeedSquared || m_rigidbody.AngularVelocity > MovingAngularVelocity;
        if (moving)
        {
            manager.AddFallObj(SceneObject);
        }
        else
        {
            manager.RemoveFallObj(SceneObject);
        }
    }

    protected override void OnTriggerBegan(Collider2D other)
    {
        if (other.SceneObject.Tag == "Death")
        {
            GameManager.Instance?.GameOver(Transform);

            // The round is lost and over: the zone has nothing more to decide. Left on, it would
            // go on testing every piece of the figures falling through it on every step.
            other.Enabled = false;
        }
    }

    protected override void OnCollisionBegan(Collision2D collision)
    {
        // Every landing is heard, not only the first.
        RoundSound.Instance?.Impact(collision);
        if (m_isFirstHit)
        {
            return;
        }

        HeightMeasurement.Instance?.Measurement();
        m_isFirstHit = true;
    }

    /// <summary>Sets the drawn size for the shrink's time so far, quick at first and settling gently on the figure's own.</summary>
    private void ApplyShrink()
    {
        var u = System.Math.Clamp(m_shrinkTime / ShrinkSeconds, 0f, 1f);
        var remaining = (1f - u) * (1f - u);
        var scale = 1f + ((m_shrinkFrom - 1f) * remaining);
        for (var i = 0; i < m_renderers.Length; i++)
        {
            if (m_renderers[i] is { } renderer)
            {
                renderer.DrawScale = scale;
            }
        }

        if (u >= 1f)
        {
            m_shrinkFrom = 1f;
        }
    }

    private SpriteRenderer?[] ChildRenderers()
    {
        var found = new SpriteRenderer?[Transform.ChildCount];
        for (var i = 0; i < found.Length; i++)
        {
            found[i] = Transform.GetChild(i).SceneObject.GetBehaviour<SpriteRenderer>();
        }

        return found;
    }

    private IEnumerator CoInit()
    {
        m_rigidbody.GravityScale = 0f;
        m_rigidbody.FreezeRotation = true;
        while (m_gameManager is null)
        {
            m_gameManager = GameManager.Instance;
            yield return null;
        }

        m_gameManager.LatestFallChara = this;
        m_gameManager.AddFallObj(SceneObject);
        OnGravity();
    }

    /// <summary>
    /// The hands (children 0 and 1) swing in opposite directions: an opening from 0 to A, then down
    /// from A to -A and up from -A to A, for as long as the figure exists. Each phase's first frame
    /// shows its start angle; a phase ends on the first frame its time reaches its duration.
    /// </summary>
    private IEnumerator CoCelebrate()
    {
        var phase = 0;
        var t = 0f;
        while (true)
        {
            var (duration, from, to) = phase switch
            {
                0 => (0.05f, 0f, WaveAngle),
                1 => (0.1f, WaveAngle, -WaveAngle),
                _ => (0.05f, -WaveAngle, WaveAngle),
            };

            if (t / duration >= 1f)
            {
                t = 0f;
                phase = phase == 1 ? 2 : 1;
                continue;
            }

            var v = from + (to - from) * (t / duration);
            if (Transform.ChildCount > 1)
            {
                Transform.GetChild(0).LocalRotation = Rotations.AboutZ(v);
                Transform.GetChild(1).LocalRotation = Rotations.AboutZ(-v);
            }

            t += Engine.Time.DeltaTime;
            yield return null;
        }
    }
}
