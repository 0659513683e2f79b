using System.Collections;
using PoseStack.Engine;
using PoseStack.Engine.UI;
using PoseStack.Game.Content;
using PoseStack.Game.Content.Art;

namespace Logo;

/// <summary>
/// The opening scene: its logo pictures fade in, hold, fade out, then the game scene loads. It
/// fades its own pictures and leaves the frame's fade overlay alone.
/// </summary>
public sealed class LogoScene : Behaviour
{
    public const float FADE_TIME = 1.0f;
    public const float WAIT_TIME = 3.0f;
    public const string NEXT_SCENE_NAME = "Game";

    private static readonly WaitForSeconds Hold = new(WAIT_TIME);

    /// <summary>The logo's pictures and lettering; only their alpha changes.</summary>
    internal Graphic[] m_images = [];

    public void SetImagesAlpha(float alpha)
    {
        for (var i = 0; i < m_images.Length; i++)
        {
            m_images[i].Color = m_images[i].Color.WithAlpha(alpha);
        }
    }

    /// <summary>Fades every picture from one alpha to another over a span of game time; the first frame shows the start alpha.</summary>
    public IEnumerator CoFadeImages(float startAlpha, float endAlpha, float span)
    {
        var t = 0f;
        while (t <= span)
        {
            SetImagesAlpha(startAlpha + (endAlpha - startAlpha) * System.Math.Clamp(t / span, 0f, 1f));
            t += Engine.Time.DeltaTime;
            yield return null;
        }

        SetImagesAlpha(endAlpha);
    }

    protected override void OnCreated() => SetImagesAlpha(0f);

    protected override void OnFirstFrame() => StartRoutine(CoSequence());

    /// <summary>
    /// While the logo holds, once the art has painted, the round's snapshot textures are made a
    /// figure a frame, so the round's load and its drops make none (made beside the painting on
    /// every core, the first of them made the hold's first frame 25 ms late); then the end screens
    /// are painted, a screen a frame, so the first round's end paints none; then the round's
    /// interface, then the round's scene is built and taken down unseen, so its load runs the
    /// scene's code warm and finds the snapshot cameras' targets in the pool; then its physics
    /// reserves and its atlases' copies, an atlas a frame, so the first round's load makes none of them.
    /// </summary>
    private IEnumerator CoReserveSnapshots()
    {
        // The screens' art is the part painted behind the logo: waited for here, not in a frame.
        while (!GameArt.IsPainted || BaseSystem.LocalizeTextManager.Instance is not { } texts || !texts.IsReady())
        {
            yield return null;
        }

        var size = PoseStack.Game.Content.GameSceneBuilder.SnapshotPixels;
        while (Vantor.ShotCameraManager.ReserveNextFigure(Engine, size, size))
        {
            yield return null;
        }

        var art = GameArt.Shared;
        EndScreens.PaintAhead(EndScreens.Clear(art));
        yield return null;
        EndScreens.PaintAhead(EndScreens.GameOver(art));
        yield return null;
        EndScreens.PaintAhead(GameSceneBuilder.PaintedInterface());
        yield return null;
        Engine.Scenes.Rehearse(NEXT_SCENE_NAME);

        // Reserved only once, and no body exists before the round's: the round steps as it would
        // have. Its load took 2 to 3 ms to fill the pools.
        Engine.Physics.Settings = GamePhysics.Settings;
        for (var i = 0; i < art.Atlases.Count; i++)
        {
            yield return null;
            Engine.Rendering.MakeAhead(art.Atlases[i].Texture);
        }
    }

    private IEnumerator CoSequence()
    {
        yield return CoFadeImages(0f, 1f, FADE_TIME);

        // The round's art and snapshot textures are made while the logo holds still: not before
        // the first frame (painting took the cores the window's device was made on) nor during the
        // fade, whose frames they made late.
        GameArt.PaintInBackground();
        StartRoutine(CoReserveSnapshots());
        yield return Hold;
        yield return CoFadeImages(1f, 0f, FADE_TIME);
        Engine.Scenes.LoadAsync(NEXT_SCENE_NAME);
    }
}
