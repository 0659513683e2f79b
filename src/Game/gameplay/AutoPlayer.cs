using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;

namespace Vantor;

/// <summary>
/// A built-in player for unattended runs: whenever the round is posing and the tower is at rest, it
/// thinks over a few poses and places to drop (<see cref="PosePlanner"/>), moves each handle toward
/// the chosen pose as a finger would, slides the character over the chosen place, starts the game
/// as a grab does, waits a moment and drops. The pause comes from the engine's shared random
/// source and the rest from the round as it stands, so a seed replays the same round.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>How fast a handle or the character moves toward its goal, in world units per second: a brisk drag.</summary>
    private const float DragSpeed = 6f;

    /// <summary>Poses judged a frame while thinking: each takes about a millisecond and a half.</summary>
    private const int PosesPerFrame = 1;

    /// <summary>The spawn point counts as settled this close to its target height.</summary>
    private const float SpawnSettled = 0.1f;

    /// <summary>The longest wait for a resting tower to fall asleep before posing over it anyway.</summary>
    private const float MaxSettleSeconds = 3f;

    private const float MinPauseSeconds = 0.2f;
    private const float MaxPauseSeconds = 0.6f;

    /// <summary>Closer than this to every goal counts as posed.</summary>
    private const float Arrived = 0.001f;

    /// <summary>The limb handles' reach limiters: the arms first, then the legs.</summary>
    internal IKSpriteObj[] m_limbs = [];

    /// <summary>How many of <see cref="m_limbs"/>, from the start, are arms.</summary>
    internal int m_armCount = 2;

    /// <summary>The limiter of the torso handle, whose parent is the whole character.</summary>
    internal CharaTransferObj m_bodyHandle = null!;

    /// <summary>The posable figure, tilted about its hip.</summary>
    internal SceneObject m_body = null!;

    /// <summary>The alternative figure, shown instead of the posable one.</summary>
    internal SceneObject m_gorilla = null!;

    /// <summary>How far from the middle of the floor the character slides at most, in world units.</summary>
    internal float m_slideLimit = 0.5f;

    private PosePlanner m_planner = null!;

    /// <summary>The player's thinking, for a look at what it pictures.</summary>
    internal PosePlanner Planner => m_planner;

    private float m_dropTime;

    /// <summary>Seconds waited for the tower to fall asleep.</summary>
    private float m_waited;
    private State m_state;

    private enum State
    {
        /// <summary>Waiting for the tower to rest in mode IK.</summary>
        Waiting,

        /// <summary>Judging poses and places, a few a frame.</summary>
        Thinking,

        /// <summary>Moving the handles and the character toward the chosen pose.</summary>
        Posing,

        /// <summary>Posed; the drop comes at <see cref="m_dropTime"/> once the spawn point has settled.</summary>
        Pausing,

        /// <summary>Dropped; waiting for the round to leave mode IK with the new figure.</summary>
        Dropped,
    }

    protected override void OnCreated()
    {
        m_planner = new PosePlanner(m_limbs, m_armCount, m_bodyHandle.SceneObject.Parent!, m_body, m_gorilla, m_slideLimit);
    }

    /// <summary>Hidden with the posing objects while figures fall; a fresh plan follows when they are shown again.</summary>
    protected override void OnDisabled()
    {
        m_state = State.Waiting;
        m_waited = 0f;
    }

    protected override void OnEveryFrame()
    {
        var manager = GameManager.Instance;
        var shots = ShotCameraManager.Instance;
        if (manager is null || shots is null)
        {
            return;
        }

        var mode = manager.NowMode;
        if (m_state == State.Dropped)
        {
            // The capture takes two frames and the figure another to register; until the round
            // has left posing, the quiet tower must not start a second pose.
            if (mode != GameManager.Mode.IK)
            {
                m_state = State.Waiting;
            }

            return;
        }

        if (mode != GameManager.Mode.IK || manager.IsFall || manager.FallObjCount > 0 || shots.IsShot)
        {
            m_state = State.Waiting;
            m_waited = 0f;
            return;
        }

        switch (m_state)
        {
            case State.Waiting:
                // The survey casts from above the spawn point's goal: once it has eased there. A
                // pile that has stopped can still be creeping: it is looked at once it sleeps, or
                // after a while for a pile that never quite does.
                m_waited += Engine.Time.DeltaTime;
                if (SpawnPointSettled() && (m_waited >= MaxSettleSeconds || TowerAsleep()))
                {
                    m_planner.Begin(m_bodyHandle.FirstPos.X);
                    m_state = State.Thinking;
                }

                break;

            case State.Thinking:
                if (m_planner.Step(PosesPerFrame))
                {
                    m_state = State.Posing;
                }

                break;

            case State.Posing:
                // As the pointer does on every frame it holds a handle; only the first call acts.
                manager.GameStart();
                if (MoveTowardPose())
                {
                    m_dropTime = Engine.Time.Time + Engine.Random.Range(MinPauseSeconds, MaxPauseSeconds);
                    m_state = State.Pausing;
                }

                break;

            case State.Pausing:
                // Sliding moves the spawn point's goal to the tower's top under the new place:
                // dropped while it still eases up, a figure would start inside the tower.
                if (Engine.Time.Time >= m_dropTime && SpawnPointSettled())
                {
                    DropControl.Drop();
                    m_state = State.Dropped;
                }

                break;
        }
    }

    /// <summary>One frame of dragging toward the plan; true once everything has arrived.</summary>
    private bool MoveTowardPose()
    {
        var step = DragSpeed * Engine.Time.DeltaTime;
        var arrived = true;

        // The character first, so the limbs aim at where their centres are after the slide.
        var character = m_bodyHandle.SceneObject.Parent!.Transform;
        var at = character.Position;
        var x = MoveToward(at.X, m_planner.SlideX, step);
        character.Position = at with { X = x };
        m_bodyHandle.CheckPos();
        // Arrived once a frame's move changes nothing, also where the reach holds a goal back.
        arrived &= MathF.Abs(character.Position.X - at.X) <= Arrived;

        for (var i = 0; i < m_limbs.Length; i++)
        {
            var limb = m_limbs[i];
            var handle = limb.SceneObject.Parent!.Transform;
            var goal = m_planner.Goal(i);
            var from = handle.Position;
            var to = MoveToward(from, goal, step);
            handle.Position = to;
            limb.CheckPos();
            arrived &= Vector3.Distance(handle.Position, from) <= Arrived;
        }

        return arrived;
    }

    /// <summary>
    /// True once the spawn point has eased up to where the tower's top asks for: dropped while it is
    /// still rising, a figure would start inside the top of the tower.
    /// </summary>
    private static bool SpawnPointSettled()
    {
        var pop = PopPos.Instance;
        return pop is null || MathF.Abs(pop.Transform.Position.Y - pop.Y) <= SpawnSettled;
    }

    /// <summary>True once every figure of the tower has come to rest in the physics world's sense: asleep or fixed.</summary>
    private static bool TowerAsleep()
    {
        if (HeightMeasurement.Instance is not { } tower)
        {
            return true;
        }

        var figures = tower.CharaParent;
        for (var i = 0; i < figures.ChildCount; i++)
        {
            if (figures.GetChild(i).GetBehaviour<Rigidbody2D>() is { IsSleeping: false })
            {
                return false;
            }
        }

        return true;
    }

    private static float MoveToward(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private static Vector3 MoveToward(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        var length = d.Length();
        return length <= step ? to : from + d / length * step;
    }
}
