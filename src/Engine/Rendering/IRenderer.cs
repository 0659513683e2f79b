namespace PoseStack.Engine.Rendering;

/// <summary>
/// A backend that draws a draw list into a target: the screen (target null) or a render texture.
/// The software backend and the GPU backend must agree pixel for pixel within a small tolerance:
/// both fill pixels whose centres lie inside a quad's two triangles (0, 1, 2) and (0, 2, 3), sample
/// textures bilinearly with clamped edges, multiply by the quad's colour and blend with
/// colour = src.rgb * src.a + dst.rgb * (1 - src.a), alpha = src.a + dst.a * (1 - src.a).
/// </summary>
public interface IRenderer
{
    void Draw(DrawList list, RenderTexture? target);

    /// <summary>Copies a render texture's pixels into a texture's CPU pixels (origin bottom-left).</summary>
    void ReadPixels(RenderTexture source, Texture destination);
}
