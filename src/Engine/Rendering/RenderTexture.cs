namespace PoseStack.Engine.Rendering;

/// <summary>
/// A texture a camera can draw into; its pixels are read back with <see cref="IRenderer.ReadPixels"/>.
/// The software backend draws straight into <see cref="Texture.Pixels"/>; a GPU backend keeps the
/// image on the GPU and fills the pixels only when they are read back.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
        : base(width, height, name)
    {
    }

    /// <summary>
    /// Allocates the backend's storage now (a GPU render target's first use costs tens of
    /// milliseconds), so scenes call it while they load rather than during play.
    /// </summary>
    public void Create() => GameEngine.Current?.Rendering.Prepare(this);
}
