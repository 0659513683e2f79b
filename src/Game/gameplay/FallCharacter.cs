using System.Collections;
using PoseStack.Engine;
using PoseStack.Engine.Physics;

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

    internal Rigidbody2D m_rigidbody = null!;
    private GameManager? m_gameManager;
    private bool m_isInit;
    private bool m_isFirstHit;
    private bool m_isClear;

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
            // be tested against every piece of the figures falling through it on every step,
            // and the physics library allocates for each of those tests, under the end screen.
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
