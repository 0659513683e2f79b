using PoseStack.Engine.Animation;

namespace Vantor;

/// <summary>One body part's sprite-swap slot: its resolver and the category it uses.</summary>
public struct SRData
{
    public SpriteResolver spriteResolver;
    public string category;

    public SRData(SpriteResolver spriteResolver, string category)
    {
        this.spriteResolver = spriteResolver;
        this.category = category;
    }
}
