using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Audio;
using PoseStack.Engine.Physics;

namespace Vantor;

/// <summary>
/// The round's sound: a pop when a handle is picked up, a rubbery stretch while a limb is dragged
/// (louder the faster it moves, higher the farther it reaches), a whoosh on a drop, a thud for
/// every landing as hard as the landing, a creak while the tower rocks, and the tune under it all,
/// whose key rises as the tower grows. The round's end stops the tune for a jingle or a sad slide.
/// </summary>
public sealed class RoundSound : SingletonBehaviour<RoundSound>
{
    /// <summary>Keys the tune moves through as the tower nears its target: up a major scale.</summary>
    private static readonly int[] KeySteps = [0, 2, 4, 5, 7];

    /// <summary>Landings slower than this (units/s, relative) make no sound: figures settling against each other.</summary>
    private const float QuietLanding = 0.8f;

    /// <summary>A landing at this relative speed or more is as loud as a thud gets.</summary>
    private const float HardLanding = 9f;

    /// <summary>A resting figure rocking faster than this (degrees/s) makes the tower creak.</summary>
    private const float CreakSway = 35f;

    /// <summary>A figure moving faster than this is flying or falling, not rocking in the tower.</summary>
    private const float RockingSpeedSquared = 2.25f;

    private const float CreakGap = 0.45f;

    /// <summary>
    /// A figure sliding down the tower bumps on every step; within this time after a thud only a
    /// harder one sounds, so the slide is a few knocks, not a rattle.
    /// </summary>
    private const float ThudGap = 0.12f;

    /// <summary>A drag this fast (units/s) stretches as loudly as it gets.</summary>
    private const float FastDrag = 6f;

    internal SceneObject m_charaParent = null!;
    internal float m_halfViewWidth = 4f;

    private SoundManager? m_sound;
    private SceneObject? m_stretchHandle;
    private VoiceHandle m_stretchVoice = VoiceHandle.None;
    private Vector3 m_lastHandlePos;
    private float m_impactSpeed;
    private float m_impactX;
    private float m_thudWait;
    private float m_lastThud;
    private float m_creakWait;
    private int m_creaks;
    private bool m_isEnd;

    /// <summary>A handle has been picked up.</summary>
    public void Grab(SceneObject handle, IKSpriteObj? limiter)
    {
        var sound = Sound();
        if (sound is null || m_isEnd)
        {
            return;
        }

        // The torso is a bigger thing to grab than a hand or a foot: a lower pop.
        var torso = limiter is CharaTransferObj;
        sound.Play(sound.Sounds.Pop, 0.7f, torso ? 0.75f : 1f, Pan(handle.Transform.Position.X));
    }

    /// <summary>A drop has been accepted: the pose goes.</summary>
    public void Drop()
    {
        var sound = Sound();
        if (sound is not null && !m_isEnd)
        {
            sound.Play(sound.Sounds.Whoosh, 0.8f, 1f, 0f);
        }
    }

    /// <summary>
    /// A figure's collision began. The hardest of a frame makes that frame's thud, so two figures
    /// hitting each other (both are told) and a figure whose pieces touch down together thud once.
    /// </summary>
    public void Impact(Collision2D collision)
    {
        var speed = collision.RelativeVelocity.Length();
        if (speed > m_impactSpeed)
        {
            m_impactSpeed = speed;
            m_impactX = collision.ContactCount > 0 ? collision.GetContact(0).X : Transform.Position.X;
        }
    }

    /// <summary>The round is over: the tune stops and the ending plays.</summary>
    public void RoundEnd(bool won)
    {
        if (m_isEnd)
        {
            return;
        }

        m_isEnd = true;
        StopStretch();
        var sound = Sound();
        if (sound is not null)
        {
            sound.StopMusic();
            sound.Play(won ? sound.Sounds.Jingle : sound.Sounds.Slide, 0.85f);
        }
    }

    protected override void OnFirstFrame() => Sound()?.PlayMusic();

    protected override void OnEveryFrame()
    {
        var sound = Sound();
        if (sound is null)
        {
            return;
        }

        Landing(sound);
        if (m_isEnd)
        {
            return;
        }

        Stretch(sound);
        Creak(sound);
        MusicKey(sound);
    }

    protected override void OnDestroyed() => StopStretch();

    private SoundManager? Sound() => m_sound ??= SoundManager.instance;

    private float Pan(float x) => System.Math.Clamp(x / m_halfViewWidth, -1f, 1f) * 0.6f;

    private void Landing(SoundManager sound)
    {
        var speed = m_impactSpeed;
        m_impactSpeed = 0f;
        m_thudWait -= Engine.Time.DeltaTime;
        if (speed < QuietLanding || (m_thudWait > 0f && speed <= m_lastThud))
        {
            return;
        }

        m_thudWait = ThudGap;
        m_lastThud = speed;
        var hardness = System.Math.Clamp((speed - QuietLanding) / (HardLanding - QuietLanding), 0f, 1f);
        // Loudness rises quickly at first, so even a soft landing is heard; a hard one is lower and fuller.
        sound.Play(sound.Sounds.Thud, 0.15f + (0.85f * MathF.Sqrt(hardness)), 1.15f - (0.3f * hardness), Pan(m_impactX));
    }

    private void Stretch(SoundManager sound)
    {
        var pointer = Pointer.Instance;
        var handle = pointer?.HoldObj;
        if (handle is null)
        {
            StopStretch();
            return;
        }

        var position = handle.Transform.Position;
        if (handle != m_stretchHandle)
        {
            StopStretch();
            m_stretchHandle = handle;
            m_lastHandlePos = position;
            m_stretchVoice = sound.Play(sound.Sounds.Stretch, 0f, 1f, Pan(position.X));
            return;
        }

        var dt = Engine.Time.DeltaTime;
        var speed = dt > 0f ? Vector3.Distance(position, m_lastHandlePos) / dt : 0f;
        m_lastHandlePos = position;

        var limiter = pointer!.HoldSprite;
        var pitch = 0.7f;
        if (limiter is not CharaTransferObj && limiter?.m_center is { } centre && limiter.LimitDis > 0f)
        {
            var reach = Vector2.Distance(new Vector2(position.X, position.Y), new Vector2(centre.Transform.Position.X, centre.Transform.Position.Y)) / limiter.LimitDis;
            pitch = 0.8f + (0.6f * System.Math.Clamp(reach, 0f, 1f));
        }

        var mixer = Engine.Audio.Mixer;
        // A slow, careful drag is still heard: the level rises with the square root of the speed.
        mixer.SetGain(m_stretchVoice, 0.45f * MathF.Sqrt(System.Math.Clamp(speed / FastDrag, 0f, 1f)));
        mixer.SetPitch(m_stretchVoice, pitch);
        mixer.SetPan(m_stretchVoice, Pan(position.X));
    }

    private void StopStretch()
    {
        if (!m_stretchVoice.IsNone)
        {
            Engine.Audio.Mixer.Stop(m_stretchVoice);
            m_stretchVoice = VoiceHandle.None;
        }

        m_stretchHandle = null;
    }

    /// <summary>The fastest rocking of a figure that has landed and is not flying, if it is enough to creak.</summary>
    private void Creak(SoundManager sound)
    {
        m_creakWait -= Engine.Time.DeltaTime;
        if (m_creakWait > 0f)
        {
            return;
        }

        var sway = 0f;
        var x = 0f;
        var figures = m_charaParent;
        for (var i = 0; i < figures.ChildCount; i++)
        {
            var figure = figures.GetChild(i);
            var body = figure.GetBehaviour<Rigidbody2D>();
            if (body is null || body.IsStatic || body.IsKinematic || body.IsSleeping || figure.GetBehaviour<FallCharacter>() is not { IsFirstHit: true })
            {
                continue;
            }

            var spin = MathF.Abs(body.AngularVelocity);
            if (spin > sway && body.Velocity.LengthSquared() < RockingSpeedSquared)
            {
                sway = spin;
                x = body.Position.X;
            }
        }

        if (sway < CreakSway)
        {
            return;
        }

        m_creakWait = CreakGap;
        m_creaks++;
        // Each creak a little different from the last, as a pile of boards would.
        var pitch = 0.85f + (0.12f * (m_creaks % 3));
        sound.Play(sound.Sounds.Creak, System.Math.Clamp((sway - CreakSway) / 150f, 0.2f, 0.7f), pitch, Pan(x));
    }

    /// <summary>The tune climbs a step for each fifth of the way to the round's target.</summary>
    private void MusicKey(SoundManager sound)
    {
        var manager = GameManager.Instance;
        var measurement = HeightMeasurement.Instance;
        if (manager is null || measurement is null)
        {
            return;
        }

        var progress = manager.IsTargetHeight
            ? measurement.NowHeight / System.Math.Max(0.01f, manager.m_targetHeight)
            : (float)m_charaParent.ChildCount / System.Math.Max(1, manager.m_targetPeople);
        var step = System.Math.Clamp((int)(progress * KeySteps.Length), 0, KeySteps.Length - 1);
        sound.SetMusicKey(KeySteps[step]);
    }
}
