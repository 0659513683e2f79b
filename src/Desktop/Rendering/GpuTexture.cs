using Microsoft.Xna.Framework.Graphics;

namespace PoseStack.Desktop.Rendering;

/// <summary>
/// The GPU copy of an engine texture, kept in its backend handle: disposing it (the engine texture's
/// Destroy does) frees the GPU memory. <see cref="Version"/> is the texture version last uploaded.
/// </summary>
internal sealed class GpuTexture(Texture2D texture) : IDisposable
{
    public Texture2D Texture { get; } = texture;

    public int Version { get; set; } = -1;

    public void Dispose() => Texture.Dispose();
}
