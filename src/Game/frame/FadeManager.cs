using System.Collections;
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace BaseSystem;

/// <summary>
/// One full-screen colour overlay on the system canvas that fades the screen to a colour (out) and
/// back to the scene (in). The overlay's alpha is the fade level: 0 shows the scene, 1 covers it.
/// Persistent, and the fade is the manager's own routine, so a fade started before a scene load
/// carries on into the next scene. At most one fade runs; starting one stops the one running.
/// </summary>
public sealed class FadeManager : Behaviour
{
    /// <summary>Seconds; the default length of every fade.</summary>
    public const float DEFAULT_FADE_TIME = 0.5f;

    private static FadeManager? m_instance;

    /// <summary>Opaque black.</summary>
    public readonly Color DEFAULT_FADE_COLOR = new(0f, 0f, 0f, 1f);

    private Image? m_fadeImage;
    private Routine? m_fadeCoroutine;

    /// <summary>The fade's step routine and its record, run again for every fade (a round's end starts one mid-game).</summary>
    private readonly FadeRoutine m_fade;
    private Routine? m_fadeReuse;

    public FadeManager()
    {
        m_fade = new FadeRoutine(this);
    }

    /// <summary>The one manager, or none when none was made or it was destroyed.</summary>
    public static FadeManager? instance
    {
        get => FrameObjects.IsLive(m_instance) ? m_instance : null;
        private set => m_instance = value;
    }

    /// <summary>
    /// The overlay's colour, alpha included; <see cref="DEFAULT_FADE_COLOR"/> without an overlay.
    /// Setting it changes only red, green and blue: the alpha is the fade level and stays as it is.
    /// </summary>
    public Color fadeColor
    {
        get => Behaviour.Exists(m_fadeImage) ? m_fadeImage!.Color : DEFAULT_FADE_COLOR;
        set
        {
            if (Behaviour.Exists(m_fadeImage))
            {
                m_fadeImage!.Color = new Color(value.R, value.G, value.B, m_fadeImage.Color.A);
            }
        }
    }

    /// <summary>Makes the manager on its own object when there is none; the system canvas must exist.</summary>
    public static FadeManager Create()
    {
        if (instance is null)
        {
            instance = new SceneObject(nameof(FadeManager)).AddBehaviour(new FadeManager());
        }

        return m_instance!;
    }

    /// <summary>Stops any fade and hides the overlay in black at alpha 0; a colour set earlier is dropped.</summary>
    public void Reset()
    {
        Stop();
        if (Behaviour.Exists(m_fadeImage))
        {
            m_fadeImage!.Color = DEFAULT_FADE_COLOR.WithAlpha(0f);
        }

        SetEnableImage(false);
    }

    /// <summary>Stops the running fade where it is: the overlay keeps its colour, alpha and enabled state.</summary>
    public void Stop()
    {
        if (m_fadeCoroutine is not null)
        {
            StopRoutine(m_fadeCoroutine);
            m_fadeCoroutine = null;
        }
    }

    /// <summary>Uncovers the scene: alpha 1 to 0 over <paramref name="time"/> seconds, then hides the overlay.</summary>
    public void FadeIn(float time = DEFAULT_FADE_TIME) => StartFade(1f, 0f, time);

    /// <summary>As <see cref="FadeIn(float)"/>, in the red, green and blue of <paramref name="color"/>.</summary>
    public void FadeIn(Color color, float time = DEFAULT_FADE_TIME)
    {
        fadeColor = color;
        FadeIn(time);
    }

    /// <summary>Covers the scene: alpha 0 to 1 over <paramref name="time"/> seconds; the overlay stays on.</summary>
    public void FadeOut(float time = DEFAULT_FADE_TIME) => StartFade(0f, 1f, time);

    /// <summary>As <see cref="FadeOut(float)"/>, in the red, green and blue of <paramref name="color"/>.</summary>
    public void FadeOut(Color color, float time = DEFAULT_FADE_TIME)
    {
        fadeColor = color;
        FadeOut(time);
    }

    /// <summary>
    /// Its first step starts <see cref="FadeIn(float)"/>; it ends on the first step that finds no
    /// fade running, so it also waits for a fade that replaced its own.
    /// </summary>
    public IEnumerator Co_FadeIn(float time = DEFAULT_FADE_TIME)
    {
        FadeIn(time);
        while (IsFading())
        {
            yield return null;
        }
    }

    public IEnumerator Co_FadeIn(Color color, float time = DEFAULT_FADE_TIME)
    {
        FadeIn(color, time);
        while (IsFading())
        {
            yield return null;
        }
    }

    /// <summary>
    /// Its first step starts <see cref="FadeOut(float)"/>; it ends on the first step that finds no
    /// fade running, so it also waits for a fade that replaced its own.
    /// </summary>
    public IEnumerator Co_FadeOut(float time = DEFAULT_FADE_TIME)
    {
        FadeOut(time);
        while (IsFading())
        {
            yield return null;
        }
    }

    public IEnumerator Co_FadeOut(Color color, float time = DEFAULT_FADE_TIME)
    {
        FadeOut(color, time);
        while (IsFading())
        {
            yield return null;
        }
    }

    /// <summary>True while a fade runs.</summary>
    public bool IsFading() => m_fadeCoroutine is { IsRunning: true };

    /// <summary>True when the overlay shows at all (alpha above 0), enabled or not.</summary>
    public bool IsDisp() => fadeColor.A > 0f;

    protected override void OnCreated()
    {
        Engine.Scenes.MarkPersistent(SceneObject);

        // The first fade of a run is a round's end, in the middle of play.
        ReserveRoutine(ref m_fadeReuse);

        var canvas = SystemManager.systemCanvas;
        if (canvas is null)
        {
            // Without the system canvas there is nowhere to draw; the manager stays usable and
            // answers as it does once its overlay is gone.
            Engine.Log.Error("FadeManager: no system canvas; the screen cannot be faded");
            return;
        }

        var fadeObject = new SceneObject("Fade");
        m_fadeImage = fadeObject.AddBehaviour<Image>();
        m_fadeImage.RectTransform.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fadeObject.Transform.SetParent(canvas.Transform, keepWorld: true);
        Reset();
    }

    private void SetEnableImage(bool isEnable)
    {
        if (Behaviour.Exists(m_fadeImage))
        {
            m_fadeImage!.Enabled = isEnable;
        }
    }

    private void StartFade(float start, float end, float time)
    {
        Stop();

        // The first step runs now; a fade that ends within it leaves no handle.
        m_fadeCoroutine = StartRoutine(Co_Fade(start, end, time), ref m_fadeReuse);
    }

    private IEnumerator Co_Fade(float start, float end, float time) => m_fade.Begin(start, end, time);

    /// <summary>
    /// The fade as a step routine that can be run again (a compiler-made iterator would be a new
    /// object every fade): the first step enables the overlay and shows exactly the start alpha,
    /// every later one the alpha for the real time elapsed, and the step after the last shows the
    /// end alpha, hides the overlay after a fade in and clears the handle.
    /// </summary>
    private sealed class FadeRoutine(FadeManager manager) : IEnumerator
    {
        private float m_start;
        private float m_end;
        private float m_time;
        private float m_elapsed;
        private Color m_color;
        private bool m_begun;
        private bool m_done;

        public object? Current => null;

        public FadeRoutine Begin(float start, float end, float time)
        {
            (m_start, m_end, m_time) = (start, end, time);
            m_elapsed = 0f;
            m_begun = false;
            m_done = false;
            return this;
        }

        public bool MoveNext()
        {
            if (m_done)
            {
                return false;
            }

            if (!m_begun)
            {
                m_begun = true;
                m_color = manager.fadeColor;
                manager.SetEnableImage(true);
            }

            // Real time, so the game's time scale does not stretch or freeze a fade.
            if (m_elapsed < m_time)
            {
                manager.SetImageColor(m_color.WithAlpha(m_start + (m_end - m_start) * m_elapsed / m_time));

                // The time of the frame that showed this alpha, read before the wait: each alpha stays
                // on screen for its own frame, so the frame the fade was started in counts too, and a
                // single frame longer than the whole fade takes it straight to the end alpha next.
                m_elapsed += manager.Engine.Time.UnscaledDeltaTime;
                return true;
            }

            m_done = true;
            manager.SetImageColor(m_color.WithAlpha(m_end));
            if (m_end == 0f)
            {
                manager.SetEnableImage(false);
            }

            manager.m_fadeCoroutine = null;
            return false;
        }

        public void Reset() => Begin(m_start, m_end, m_time);
    }

    private void SetImageColor(Color color)
    {
        if (Behaviour.Exists(m_fadeImage))
        {
            m_fadeImage!.Color = color;
        }
    }
}
