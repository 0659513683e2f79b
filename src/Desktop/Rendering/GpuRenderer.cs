using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PoseStack.Engine.Rendering;
using EngineTexture = PoseStack.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace PoseStack.Desktop.Rendering;

/// <summary>
/// The GPU backend: draws a draw list with one indexed draw call per run of quads sharing a texture
/// (a texture switch is the expensive part under software OpenGL). It follows the same rules as the
/// software backend: bilinear sampling clamped at the edges, tint multiply, straight-alpha blending
/// with a separate alpha equation so render textures keep a correct alpha channel. Engine textures
/// are uploaded whole when first drawn and again whenever their version moves, then only the
/// region that changed (a figure's snapshot reuses a pooled texture and sends only its figure).
/// </summary>
public sealed class GpuRenderer : IRenderer, IDisposable
{
    // Indices are 16-bit: 4 vertices a quad keeps a batch under 32768 vertices.
    private const int MaxBatchQuads = 8000;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly Texture2D _white;
    private readonly BlendState _blend;
    private readonly RasterizerState _rasterizer;
    private readonly short[] _indices;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4 * 256];
    private uint[] _scratch = new uint[64 * 64];
    private Texture2D? _batchTexture;
    private int _batchQuads;

    public GpuRenderer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            FogEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData([XnaColor.White]);
        _blend = new BlendState
        {
            Name = "StraightAlphaKeepingAlpha",
            ColorBlendFunction = BlendFunction.Add,
            ColorSourceBlend = Blend.SourceAlpha,
            ColorDestinationBlend = Blend.InverseSourceAlpha,
            AlphaBlendFunction = BlendFunction.Add,
            AlphaSourceBlend = Blend.One,
            AlphaDestinationBlend = Blend.InverseSourceAlpha,
        };
        _rasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = false };
        _indices = new short[MaxBatchQuads * 6];
        for (var q = 0; q < MaxBatchQuads; q++)
        {
            var v = (short)(q * 4);
            var i = q * 6;
            _indices[i] = v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>Draw calls issued since the renderer was made (one per batch).</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Draws into a render texture, or with a null target into the back buffer at its full size.</summary>
    public void Draw(DrawList list, RenderTexture? target)
    {
        int width;
        int height;
        if (target is null)
        {
            _device.SetRenderTarget(null);
            width = _device.PresentationParameters.BackBufferWidth;
            height = _device.PresentationParameters.BackBufferHeight;
        }
        else
        {
            _device.SetRenderTarget(TargetOf(target));
            width = target.Width;
            height = target.Height;
        }

        _device.Viewport = new Viewport(0, 0, width, height);
        if (list.Clear)
        {
            _device.Clear(new XnaColor(EngineTexture.Pack(list.ClearColor)));
        }

        _device.BlendState = _blend;
        _device.RasterizerState = _rasterizer;
        _device.DepthStencilState = DepthStencilState.None;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, -1, 1);

        for (var i = 0; i < list.Count; i++)
        {
            ref var quad = ref list[i];
            var texture = quad.Texture;
            if (texture is { IsDestroyed: true })
            {
                continue;
            }

            var gpu = texture is null ? _white : Resolve(texture);
            if (gpu != _batchTexture || _batchQuads == MaxBatchQuads)
            {
                Flush();
                _batchTexture = gpu;
            }

            Append(ref quad);
        }

        Flush();
        _batchTexture = null;
        if (target is not null)
        {
            _device.SetRenderTarget(null);
        }
    }

    /// <summary>
    /// Sends what changed of every texture the list draws, before anything of the frame is drawn:
    /// the framework waits for the GPU to finish after each upload, so an upload made between the
    /// frame's draws (a new figure's snapshot, a new glyph) first waits for all the draws before it.
    /// </summary>
    public void Upload(DrawList list)
    {
        EngineTexture? last = null;
        for (var i = 0; i < list.Count; i++)
        {
            var texture = list[i].Texture;
            if (texture is null || texture == last || texture.IsDestroyed)
            {
                continue;
            }

            last = texture;
            Resolve(texture);
        }
    }

    /// <summary>
    /// Makes the GPU copies of those <paramref name="textures"/> that have none yet (a pool's idle
    /// textures), so their first draw only sends what changed rather than the whole texture, and
    /// draws each once unseen into the back buffer, so their first frame draws as fast as the next.
    /// </summary>
    public void Prepare(IReadOnlyList<EngineTexture> textures)
    {
        for (var i = 0; i < textures.Count; i++)
        {
            var texture = textures[i];
            if (texture.BackendHandle is null && !texture.IsDestroyed && texture is not RenderTexture)
            {
                DrawUnseen(Resolve(texture));
            }
        }
    }

    /// <summary>Reads the shared rectangle from (0, 0); GPU rows run top-down, texture rows bottom-up.</summary>
    public void ReadPixels(RenderTexture source, EngineTexture destination)
    {
        var target = TargetOf(source);
        var count = source.Width * source.Height;
        if (_scratch.Length < count)
        {
            _scratch = new uint[count];
        }

        target.GetData(_scratch, 0, count);
        var width = System.Math.Min(source.Width, destination.Width);
        var height = System.Math.Min(source.Height, destination.Height);
        for (var y = 0; y < height; y++)
        {
            Array.Copy(_scratch, (source.Height - 1 - y) * source.Width, destination.Pixels, y * destination.Width, width);
        }
    }

    public void Dispose()
    {
        _effect.Dispose();
        _white.Dispose();
        _blend.Dispose();
        _rasterizer.Dispose();
    }

    private RenderTarget2D TargetOf(RenderTexture texture)
    {
        if (texture.BackendHandle is GpuTexture { Texture: RenderTarget2D existing })
        {
            return existing;
        }

        // Preserved contents: a camera that does not clear draws over the previous image.
        var created = new RenderTarget2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents)
        {
            Name = texture.Name,
        };
        texture.BackendHandle = new GpuTexture(created);
        return created;
    }

    private Texture2D Resolve(EngineTexture texture)
    {
        // A render texture this backend drew into is shown from the GPU; one a camera drew into
        // in software is uploaded like any texture.
        if (texture is RenderTexture { BackendHandle: GpuTexture { Texture: RenderTarget2D target } })
        {
            return target;
        }

        if (texture.BackendHandle is not GpuTexture gpu)
        {
            gpu = new GpuTexture(new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name });
            texture.BackendHandle = gpu;
        }

        if (gpu.Version != texture.Version)
        {
            var changed = texture.TakeChanges();
            Upload(texture, gpu.Texture, gpu.Version < 0 || changed.IsEmpty ? new PixelRect(0, 0, texture.Width, texture.Height) : changed);
            gpu.Version = texture.Version;
        }

        return gpu.Texture;
    }

    private void Upload(EngineTexture texture, Texture2D gpu, PixelRect region)
    {
        var width = region.Width;
        var height = region.Height;
        var count = width * height;
        if (_scratch.Length < count)
        {
            _scratch = new uint[count];
        }

        // Texture rows run bottom-up, the GPU's top-down: the region's top row goes first.
        var top = region.Y + height - 1;
        for (var row = 0; row < height; row++)
        {
            Array.Copy(texture.Pixels, (top - row) * texture.Width + region.X, _scratch, row * width, width);
        }

        gpu.SetData(0, new Rectangle(region.X, texture.Height - 1 - top, width, height), _scratch, 0, count);
    }

    private void Append(ref DrawQuad quad)
    {
        var needed = (_batchQuads + 1) * 4;
        if (_vertices.Length < needed)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        var color = new XnaColor(EngineTexture.Pack(quad.Color));
        var v = _batchQuads * 4;

        // The GPU's texture rows run top-down, so v flips.
        _vertices[v] = new VertexPositionColorTexture(new Vector3(quad.P0.X, quad.P0.Y, 0), color, new Vector2(quad.Uv0.X, 1f - quad.Uv0.Y));
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(quad.P1.X, quad.P1.Y, 0), color, new Vector2(quad.Uv1.X, 1f - quad.Uv1.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(quad.P2.X, quad.P2.Y, 0), color, new Vector2(quad.Uv2.X, 1f - quad.Uv2.Y));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(quad.P3.X, quad.P3.Y, 0), color, new Vector2(quad.Uv3.X, 1f - quad.Uv3.Y));
        _batchQuads++;
    }

    /// <summary>
    /// Draws one fully transparent pixel with the texture into the back buffer, which blending leaves
    /// exactly as it was: software OpenGL sets up its drawing for a texture of a kind it has not drawn
    /// before (its size and format) at the first draw with it, which made the first round's first
    /// frame's draw 1 ms longer than the next one's.
    /// </summary>
    private void DrawUnseen(Texture2D gpu)
    {
        _device.SetRenderTarget(null);
        var width = _device.PresentationParameters.BackBufferWidth;
        var height = _device.PresentationParameters.BackBufferHeight;
        _device.Viewport = new Viewport(0, 0, width, height);
        _device.BlendState = _blend;
        _device.RasterizerState = _rasterizer;
        _device.DepthStencilState = DepthStencilState.None;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, -1, 1);
        var clear = XnaColor.Transparent;
        _vertices[0] = new VertexPositionColorTexture(new Vector3(0, 0, 0), clear, new Vector2(0, 0));
        _vertices[1] = new VertexPositionColorTexture(new Vector3(1, 0, 0), clear, new Vector2(1, 0));
        _vertices[2] = new VertexPositionColorTexture(new Vector3(1, 1, 0), clear, new Vector2(1, 1));
        _vertices[3] = new VertexPositionColorTexture(new Vector3(0, 1, 0), clear, new Vector2(0, 1));
        _batchTexture = gpu;
        _batchQuads = 1;
        Flush();
        _batchTexture = null;
    }

    private void Flush()
    {
        if (_batchQuads == 0 || _batchTexture is null)
        {
            _batchQuads = 0;
            return;
        }

        _effect.Texture = _batchTexture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _batchQuads * 4, _indices, 0, _batchQuads * 2);
        DrawCalls++;
        _batchQuads = 0;
    }
}
