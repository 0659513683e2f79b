namespace PoseStack.Engine.Rendering;

/// <summary>A texture a camera can draw into; its pixels are read back with <see cref="IRenderer.ReadPixels"/>.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
        : base(width, height, name)
    {
    }
}
