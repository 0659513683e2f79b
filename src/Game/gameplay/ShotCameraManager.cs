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
/// shaped from them. Everything made here lives until the manager (the scene) goes.
/// </summary>
public sealed class ShotCameraManager : SingletonBehaviour<ShotCameraManager>
{
    private const float SnapshotPixelsPerUnit = 100f;
    private static readonly Vector2 CentrePivot = new(0.5f, 0.5f);

    internal Camera m_camera = null!;
    internal Camera[] m_cameraHands = new Camera[2];
    internal Template m_figureTemplate = null!;
    internal SceneObject m_parent = null!;
    internal SceneObject m_popTrans = null!;
    private readonly List<Sprite> m_sprites = [];
    private readonly List<Texture> m_tex2Ds = [];
    private RenderTexture? m_renderTexture;
    private readonly RenderTexture?[] m_handTexture = new RenderTexture?[2];
    private bool m_isShot;

    /// <summary>True while a capture runs.</summary>
    public bool IsShot => m_isShot;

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
    }

    protected override void OnDestroyed()
    {
        for (var i = 0; i < m_tex2Ds.Count; i++)
        {
            m_tex2Ds[i].Destroy();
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

        Dress(figure, m_renderTexture!);
        if (!CharacterObj.Instance!.IsGorilla)
        {
            // The alternative figure keeps the template's hand pieces, without colliders.
            for (var i = 0; i < 2; i++)
            {
                Dress(figure.GetChild(i), m_handTexture[i]!);
            }
        }

        m_isShot = false;
    }

    /// <summary>Copies a render texture into a new texture, makes its sprite, shows it and shapes a collider from it.</summary>
    private void Dress(SceneObject part, RenderTexture source)
    {
        var texture = new Texture(source.Width, source.Height, "Snapshot");
        Engine.Rendering.ReadPixels(source, texture);
        texture.Apply();
        m_tex2Ds.Add(texture);

        var sprite = new Sprite(texture, new Rect(0, 0, source.Width, source.Height), CentrePivot, SnapshotPixelsPerUnit, "Snapshot");
        m_sprites.Add(sprite);
        part.GetBehaviour<SpriteRenderer>()!.Sprite = sprite;
        part.AddBehaviour<PolygonCollider2D>();
    }
}
