namespace PoseStack.Engine.Rendering;

/// <summary>
/// A backend that draws a draw list into a target: the screen (target null) or a render texture.
/// The software backend and the GPU backend must agree pixel for pixel within a small tolerance.
/// </summary>
public interface IRenderer
{
    void Draw(DrawList list, RenderTexture? target);

    /// <summary>Copies a render texture's pixels into a texture's CPU pixels (origin bottom-left).</summary>
    void ReadPixels(RenderTexture source, Texture destination);
}
