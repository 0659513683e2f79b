namespace PoseStack.Engine.Rendering;

/// <summary>Draws a sprite at its object's placement, tinted, in sorting order.</summary>
public class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders draw over lower ones.</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}
