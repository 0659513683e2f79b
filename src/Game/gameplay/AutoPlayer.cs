using System.Numerics;
using PoseStack.Engine;

namespace Vantor;

/// <summary>
/// A built-in player for unattended runs: whenever the round is posing and the tower is at rest,
/// it draws a careful pose (limbs close to the body and near the body's own vertical), moves each
/// handle toward it as a finger would, slides the character over the top of the tower, starts the
/// game as a grab does, waits a moment and drops. Every choice comes from the engine's shared
/// random source, so a seed replays the same round.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>How fast a handle or the character moves toward its goal, in world units per second: a brisk drag.</summary>
    private const float DragSpeed = 6f;

    /// <summary>Arms hang out to their own side by at most this many degrees from the body's down direction.</summary>
    private const float ArmSpreadDegrees = 20f;

    /// <summary>Legs stand out to their own side by at most this many degrees from the body's down direction.</summary>
    private const float LegSpreadDegrees = 8f;

    /// <summary>
    /// How far out a handle goes, as a fraction of its reach: folded limbs make a compact figure,
    /// which topples less and rolls less than one with its limbs stretched.
    /// </summary>
    private const float MinReachFraction = 0.3f;
    private const float MaxReachFraction = 0.5f;

    /// <summary>The spawn point counts as settled this close to its target height.</summary>
    private const float SpawnSettled = 0.1f;

    /// <summary>The character lands this far at most to either side of the top figure.</summary>
    private const float SlideJitter = 0.15f;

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

    /// <summary>The posable figure, whose tilt gives the body's own down direction.</summary>
    internal SceneObject m_body = null!;

    /// <summary>How far from the middle of the floor the character slides at most, in world units.</summary>
    internal float m_slideLimit = 0.5f;

    private Vector3[] m_offsets = [];
    private float m_slideX;
    private float m_dropTime;
    private State m_state;

    private enum State
    {
        /// <summary>Waiting for the tower to rest in mode IK.</summary>
        Waiting,

        /// <summary>Moving the handles and the character toward the drawn pose.</summary>
        Posing,

        /// <summary>Posed; the drop comes at <see cref="m_dropTime"/>.</summary>
        Pausing,

        /// <summary>Dropped; waiting for the round to leave mode IK with the new figure.</summary>
        Dropped,
    }

    protected override void OnCreated()
    {
        m_offsets = new Vector3[m_limbs.Length];
    }

    /// <summary>Hidden with the posing objects while figures fall; a fresh pose follows when they are shown again.</summary>
    protected override void OnDisabled()
    {
        m_state = State.Waiting;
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

        if (mode != GameManager.Mode.IK || manager.IsFall || manager.FallObjCount > 0 || shots.IsShot || !SpawnPointSettled())
        {
            m_state = State.Waiting;
            return;
        }

        switch (m_state)
        {
            case State.Waiting:
                DrawPose();
                m_state = State.Posing;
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
                if (Engine.Time.Time >= m_dropTime)
                {
                    DropControl.Drop();
                    m_state = State.Dropped;
                }

                break;
        }
    }

    /// <summary>Draws where each handle goes, relative to its centre in the body's frame, and where the character slides.</summary>
    private void DrawPose()
    {
        var random = Engine.Random;
        for (var i = 0; i < m_limbs.Length; i++)
        {
            var arm = i < m_armCount;
            var outward = MathF.Sign(m_limbs[i].FirstPos.X);
            var angle = outward * random.Range(0f, arm ? ArmSpreadDegrees : LegSpreadDegrees) * (MathF.PI / 180f);
            var reach = m_limbs[i].LimitDis * random.Range(MinReachFraction, MaxReachFraction);
            m_offsets[i] = new Vector3(MathF.Sin(angle) * reach, -MathF.Cos(angle) * reach, 0f);
        }

        m_slideX = LandingX() + random.Range(-SlideJitter, SlideJitter);
    }

    /// <summary>One frame of dragging toward the pose; true once everything has arrived.</summary>
    private bool MoveTowardPose()
    {
        var step = DragSpeed * Engine.Time.DeltaTime;
        var arrived = true;

        // The character first, so the limbs aim at where their centres are after the slide.
        var character = m_bodyHandle.SceneObject.Parent!.Transform;
        var at = character.Position;
        var x = MoveToward(at.X, m_slideX, step);
        character.Position = at with { X = x };
        m_bodyHandle.CheckPos();
        // Arrived once a frame's move changes nothing, also where the reach holds a goal back.
        arrived &= MathF.Abs(character.Position.X - at.X) <= Arrived;

        var tilt = m_body.Transform.Rotation;
        for (var i = 0; i < m_limbs.Length; i++)
        {
            var limb = m_limbs[i];
            var handle = limb.SceneObject.Parent!.Transform;
            var goal = limb.m_center!.Transform.Position + Vector3.Transform(m_offsets[i], tilt);
            var from = handle.Position;
            goal.Z = from.Z;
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

    /// <summary>Where to drop: the flattest place on the tower's top near the middle of the floor.</summary>
    private float LandingX()
    {
        var middle = m_bodyHandle.FirstPos.X;
        return HeightMeasurement.Instance is { } tower ? tower.FlattestLandingX(middle, m_slideLimit) : middle;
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
