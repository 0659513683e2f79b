using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace BaseSystem;

/// <summary>
/// Makes the sprite renderer on its object draw its sprite's shape with another texture, through a
/// per-renderer set of property overrides, so nothing shared with other renderers changes.
/// </summary>
public sealed class OverrideSprite : Behaviour
{
    private static readonly int idMainTex = PropertyIds.Get("_MainTex");

    private SpriteRenderer? m_sprite;
    private MaterialPropertyBlock? m_block;
    internal Texture? m_texture;

    /// <summary>The texture to draw with; shown from the next frame's updates on.</summary>
    public Texture? overrideTexture
    {
        get => m_texture;
        set
        {
            m_texture = value;
            if (m_block is null)
            {
                Init();
            }

            m_block!.SetTexture(idMainTex, m_texture);
        }
    }

    protected override void OnCreated()
    {
        Init();
        overrideTexture = m_texture;
    }

    protected override void OnAfterEveryFrame()
    {
        if (m_sprite is not null && m_block is not null)
        {
            m_sprite.SetPropertyBlock(m_block);
        }
    }

    /// <summary>A fresh block holding the renderer's current overrides, so overrides set by others are kept.</summary>
    private void Init()
    {
        m_block = new MaterialPropertyBlock();
        m_sprite = SceneObject?.GetBehaviour<SpriteRenderer>();
        m_sprite?.GetPropertyBlock(m_block);
    }
}
