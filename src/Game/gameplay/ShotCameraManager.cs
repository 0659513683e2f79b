using System.Collections;
using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;

namespace Vantor;

/// <summary>
/// Turns the posed character into a new falling figure: renders the body and each hand through
/// their own cameras into render textures at the end of the frame the drop was asked in, copies
/// the pixels a frame later into new textures and sprites, and spawns the figure with colliders
/// shaped from them. Everything made here lives until the manager (the scene) goes; the textures
/// then go back to the engine's pool, so the next round's figures reuse their pixels and GPU copies.
/// </summary>
public sealed class ShotCameraManager : SingletonBehaviour<ShotCameraManager>
{
    private const float SnapshotPixelsPerUnit = 100f;

    /// <summary>Transparent pixels kept around a figure's drawn part, so bilinear samples at its edge see only transparency.</summary>
    private const int DrawnMargin = 2;

    /// <summary>Figures whose snapshot textures are made with the scene, so a round's drops allocate none (a round stands about ten).</summary>
    private const int ReservedFigures = 12;

    /// <summary>A figure's body and its two hands.</summary>
    private const int TexturesPerFigure = 3;
    private static readonly Vector2 CentrePivot = new(0.5f, 0.5f);

    internal Camera m_camera = null!;
    internal Camera[] m_cameraHands = new Camera[2];
    internal Template m_figureTemplate = null!;
    internal SceneObject m_parent = null!;
    internal SceneObject m_popTrans = null!;

    /// <summary>How much larger the posing character is drawn than the figure it becomes: the figure's drawing starts at that size.</summary>
    internal float m_poseToFigure = 1f;
    private readonly List<Sprite> m_sprites = [];
    private readonly List<Texture> m_tex2Ds = [];
    private RenderTexture? m_renderTexture;
    private readonly RenderTexture?[] m_handTexture = new RenderTexture?[2];
    private bool m_isShot;

    /// <summary>The newest figure made here, until it registers with the round.</summary>
    private FallCharacter? m_pendingFigure;

    /// <summary>
    /// Makes the snapshot textures of one more figure in the engine's pool, up to a round's worth;
    /// false once they are all there. The logo calls it a frame at a time, so a window gives the
    /// textures their GPU copies over the logo's quiet frames rather than all in the round's load.
    /// </summary>
    public static bool ReserveNextFigure(GameEngine engine, int width, int height)
    {
        var pool = engine.Rendering.Pool;
        var wanted = TexturesPerFigure * ReservedFigures;
        if (pool.IdleCount >= wanted)
        {
            return false;
        }

        pool.Reserve(width, height, System.Math.Min(pool.IdleCount + TexturesPerFigure, wanted), "Snapshot");

        // And the tracing's scratch for snapshots of that size, which the round's first frame made
        // otherwise (about 1 ms).
        SpriteOutline.Reserve(width, height);
        return true;
    }

    /// <summary>The dropped figure's size against the posing character's: the snapshot's pixels, at the figure's pixels per unit, over the world height its camera sees.</summary>
    public float FigureScale => m_camera.TargetTexture is { } target ? target.Height / SnapshotPixelsPerUnit / (2f * m_camera.OrthographicSize) : 1f;

    /// <summary>True while a capture runs.</summary>
    public bool IsShot => m_isShot;

    /// <summary>True from a capture's start until the figure it made has registered with the round (or is gone).</summary>
    public bool IsFigurePending => m_isShot || m_pendingFigure is { IsInit: false, SceneObject.IsAlive: true };

    /// <summary>Starts a capture unless one is running (a second request is ignored, not queued).</summary>
    public void Shot()
    {
        if (m_isShot)
        {
            return;
        }

        m_isShot = true;
        RoundSound.Instance?.Drop();
        StartRoutine(Co_Shot());
    }

    protected override void OnFirstFrame()
    {
        m_camera.Enabled = false;
        m_renderTexture = m_camera.TargetTexture;
        m_handTexture[0] = m_cameraHands[0].TargetTexture;
        m_handTexture[1] = m_cameraHands[1].TargetTexture;

        // The first round's drops take their textures from these; later rounds find them returned.
        // The colliders traced from them get their scratch now as well.
        RenderTexture?[] sources = [m_renderTexture, m_handTexture[0], m_handTexture[1]];
        foreach (var source in sources)
        {
            // The pool counts by size: every source of this size wants its own share.
            var sameSize = 0;
            foreach (var other in sources)
            {
                sameSize += other is not null && source is not null && other.Width == source.Width && other.Height == source.Height ? 1 : 0;
            }

            if (source is not null)
            {
                Engine.Rendering.Pool.Reserve(source.Width, source.Height, ReservedFigures * sameSize, "Snapshot");
                SpriteOutline.Reserve(source.Width, source.Height);
            }
        }
    }

    protected override void OnDestroyed()
    {
        for (var i = 0; i < m_tex2Ds.Count; i++)
        {
            Engine.Rendering.Pool.Return(m_tex2Ds[i]);
        }

        for (var i = 0; i < m_sprites.Count; i++)
        {
            m_sprites[i].Destroy();
        }
    }

    private IEnumerator Co_Shot()
    {
        // The end of the frame the drop was asked in: every update has posed the character.
        yield return WaitForEndOfFrame.Instance;
        m_camera.Render();
        m_cameraHands[0].Render();
        m_cameraHands[1].Render();

        yield return WaitForEndOfFrame.Instance;
        var figure = m_figureTemplate.Spawn(m_parent);
        figure.Transform.Position = m_popTrans.Transform.Position;
        m_pendingFigure = figure.GetBehaviour<FallCharacter>();

        Dress(figure, m_renderTexture!);
        if (!CharacterObj.Instance!.IsGorilla)
        {
            // The alternative figure keeps the template's hand pieces, without colliders.
            for (var i = 0; i < 2; i++)
            {
                Dress(figure.GetChild(i), m_handTexture[i]!);
            }
        }

        m_pendingFigure!.ShrinkFrom(m_poseToFigure);
        m_isShot = false;
    }

    /// <summary>Copies a render texture into a pooled texture, makes its sprite, shows it and shapes a collider from it.</summary>
    private void Dress(SceneObject part, RenderTexture source)
    {
        // A pooled texture holds an earlier figure: only the pixels that differ are marked for upload.
        var texture = Engine.Rendering.Pool.Rent(source.Width, source.Height, "Snapshot");
        texture.Apply(Engine.Rendering.ReadPixels(source, texture));
        m_tex2Ds.Add(texture);

        var sprite = new Sprite(texture, new Rect(0, 0, source.Width, source.Height), CentrePivot, SnapshotPixelsPerUnit, "Snapshot");

        // The snapshot's background is transparent black: only the figure itself is drawn.
        var visible = texture.VisibleBounds();
        sprite.DrawnRect = new Rect(visible.X - DrawnMargin, visible.Y - DrawnMargin, visible.Width + 2 * DrawnMargin, visible.Height + 2 * DrawnMargin);
        m_sprites.Add(sprite);
        part.GetBehaviour<SpriteRenderer>()!.Sprite = sprite;
        part.AddBehaviour<PolygonCollider2D>();
    }
}
