namespace PoseStack.Engine.Rendering;

/// <summary>
/// A texture a camera can draw into. Cameras draw into its <see cref="Texture.Pixels"/> with the
/// software backend; a GPU backend that draws into one (a screen capture) keeps the image on the GPU
/// and fills the pixels only when they are read back with <see cref="IRenderer.ReadPixels"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
        : base(width, height, name)
    {
        ClearedVersion = Version;
    }

    /// <summary>The <see cref="Texture.Version"/> its pixels were last all transparent black at; a new one's are.</summary>
    internal int ClearedVersion { get; set; }
}
