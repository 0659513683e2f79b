using BaseSystem;
using PoseStack.Engine;

namespace Vantor;

/// <summary>
/// Gives each new figure its look: a random set of body-part sprites and a random tilt, or, by
/// chance, the alternative figure. The round's first figure keeps the scene's own look.
/// </summary>
public sealed class CharacterObj : SingletonBehaviour<CharacterObj>
{
    internal SRData m_head;
    internal SRData m_body;
    internal SRData m_handL;
    internal SRData m_handR;
    internal SRData m_footL;
    internal SRData m_footR;
    internal SRData m_backH;
    internal LabelData[] m_labelDatas = [];
    internal int m_charaSize = 6;
    private int m_num = -1;
    private int m_oldNum = -1;
    internal SceneObject m_iks = null!;
    internal SceneObject m_chara = null!;
    internal SceneObject m_gorilla = null!;
    internal IKSpriteObj[] m_ikSprites = [];
    internal float m_gorillaRate;
    private bool m_isGorilla;

    public bool IsGorilla
    {
        get => m_isGorilla;
        set => m_isGorilla = value;
    }

    /// <summary>The index of the current look, -1 until the first Set of the scene.</summary>
    public int Num => m_num;

    /// <summary>Chooses the next figure's look and puts every handle back to rest.</summary>
    public void Set()
    {
        for (var i = 0; i < m_ikSprites.Length; i++)
        {
            m_ikSprites[i].ResetPos();
        }

        if (m_num == -1)
        {
            // The first look of a scene: never the alternative figure, and no tilt.
            IsGorilla = false;
        }
        else
        {
            if (Rng.Value() < m_gorillaRate)
            {
                IsGorilla = true;
                m_gorilla.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                m_gorilla.SetActive(true);
                m_iks.SetActive(false);
                m_chara.SetActive(false);
                return;
            }

            IsGorilla = false;
            Tilt(Rotations.AboutZ(Rng.Range(-90, 90)));
        }

        m_gorilla.SetActive(false);
        m_iks.SetActive(true);
        m_chara.SetActive(true);

        int look;
        if (m_num < 0)
        {
            // One of the first m_charaSize looks (indices 0 to m_charaSize - 1).
            look = Rng.Range(0, m_charaSize);
        }
        else
        {
            // Any look but the last two (indices 0 to count - 1), so with three looks and two
            // just shown the third comes every time.
            do
            {
                look = Rng.Range(0, m_labelDatas.Length);
            }
            while (look == m_num || look == m_oldNum);
        }

        m_oldNum = m_num;
        m_num = look;
        Dress(look);
    }

    /// <summary>
    /// Tilts the posable figure about its hip, and the handles with it about the same point, so
    /// each handle's rest place sits on its tilted hand or foot rather than where the upright limb
    /// would be, and a drag along the tilted limb moves it as the player sees it.
    /// </summary>
    internal void Tilt(System.Numerics.Quaternion rotation)
    {
        m_chara.Transform.LocalRotation = rotation;
        m_iks.Transform.LocalRotation = rotation;
    }

    /// <summary>Shows look <paramref name="look"/>'s body-part sprites, and the hand and foot handles only where it has hands and feet.</summary>
    internal void Dress(int look) => Apply(m_labelDatas[look]);

    private void Apply(in LabelData look)
    {
        m_body.spriteResolver.SetCategoryAndLabel(m_body.category, look.body);

        // A look without hands and feet has nothing for their handles to move: they go with the
        // limbs, and only the torso slides.
        for (var i = 0; i < m_ikSprites.Length; i++)
        {
            m_ikSprites[i].Show(!look.isBodyOnly);
        }

        if (look.isBodyOnly)
        {
            Show(m_head, false);
            Show(m_handL, false);
            Show(m_handR, false);
            Show(m_footL, false);
            Show(m_footR, false);
            Show(m_backH, false);
            return;
        }

        SetPart(m_head, look.head);
        SetPart(m_handL, look.handL);
        SetPart(m_handR, look.handR);
        SetPart(m_footL, look.footL);
        SetPart(m_footR, look.footR);
        if (look.isBackHair)
        {
            SetPart(m_backH, look.backH);
        }
        else
        {
            Show(m_backH, false);
        }
    }

    private static void SetPart(SRData slot, string label)
    {
        Show(slot, true);
        slot.spriteResolver.SetCategoryAndLabel(slot.category, label);
    }

    private static void Show(SRData slot, bool visible) => slot.spriteResolver.SceneObject.SetActive(visible);
}
