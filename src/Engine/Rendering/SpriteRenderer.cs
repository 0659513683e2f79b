using System.Numerics;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's placement, tinted, in sorting order. The sprite is a flat
/// rectangle in the object's local x-y plane; any 3D rotation shows as its orthographic projection.
/// </summary>
public class SpriteRenderer : Behaviour
{
    private readonly MaterialPropertyBlock _properties = new();

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders draw over lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Mirrors the sprite about its pivot along the object's x axis.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite about its pivot along the object's y axis.</summary>
    public bool FlipY { get; set; }

    /// <summary>
    /// Scales the drawn sprite about its pivot, in drawing only: the object's transform, its
    /// children and any collider traced from the sprite keep their size. 1 draws it as it is.
    /// </summary>
    public float DrawScale { get; set; } = 1f;

    /// <summary>True when a property block overrides something (the main texture).</summary>
    public bool HasPropertyBlock => !_properties.IsEmpty;

    /// <summary>Copies the block's values into this renderer (null clears them); later changes to the block need another call.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null)
        {
            _properties.Clear();
        }
        else
        {
            _properties.CopyFrom(block);
        }
    }

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/>, replacing what it held.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination) => destination.CopyFrom(_properties);

    /// <summary>The texture this renderer draws with: the main-texture override, else the sprite's own.</summary>
    public Texture? DrawnTexture => _properties.GetTexture(PropertyIds.MainTex) ?? Sprite?.Texture;

    // Sealed: the render system lists exactly the renderers that are active and enabled.
    protected internal sealed override void OnEnabled() => Engine.Rendering.AddRenderer(this);

    protected internal sealed override void OnDisabled() => Engine.Rendering.RemoveRenderer(this);

    internal long CreationSequence => Sequence;

    /// <summary>
    /// Projects the sprite through <paramref name="worldToPixels"/> (x, y in target pixels with y
    /// down, z the distance along the camera's view) and adds it unless it is outside the view.
    /// </summary>
    internal void AppendQuad(DrawList list, in Matrix4x4 worldToPixels, float near, float far, int width, int height)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.IsDestroyed)
        {
            return;
        }

        var texture = DrawnTexture;
        if (texture is null || texture.IsDestroyed)
        {
            return;
        }

        var m = Transform.LocalToWorld * worldToPixels;
        var depth = m.M43;
        if (depth < near || depth > far)
        {
            return;
        }

        // Only the sprite's drawn part, unless another texture stands in for the sprite's own.
        var r = ReferenceEquals(texture, sprite.Texture) ? sprite.DrawnRect : sprite.Rect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var b = sprite.LocalBounds;
        var x0 = b.XMin;
        var x1 = b.XMax;
        var y0 = b.YMin;
        var y1 = b.YMax;
        if (r != sprite.Rect)
        {
            var ppu = sprite.PixelsPerUnit;
            x0 = b.XMin + (r.XMin - sprite.Rect.XMin) / ppu;
            x1 = b.XMin + (r.XMax - sprite.Rect.XMin) / ppu;
            y0 = b.YMin + (r.YMin - sprite.Rect.YMin) / ppu;
            y1 = b.YMin + (r.YMax - sprite.Rect.YMin) / ppu;
        }

        var scale = DrawScale;
        (x0, x1, y0, y1) = (x0 * scale, x1 * scale, y0 * scale, y1 * scale);
        if (FlipX)
        {
            (x0, x1) = (-x0, -x1);
        }

        if (FlipY)
        {
            (y0, y1) = (-y0, -y1);
        }

        var p0 = Project(x0, y0, m);
        var p1 = Project(x1, y0, m);
        var p2 = Project(x1, y1, m);
        var p3 = Project(x0, y1, m);
        if (OutsideTarget(p0, p1, p2, p3, width, height))
        {
            return;
        }

        var tex = sprite.Texture;
        var u0 = r.XMin / tex.Width;
        var u1 = r.XMax / tex.Width;
        var v0 = r.YMin / tex.Height;
        var v1 = r.YMax / tex.Height;
        var quad = new DrawQuad
        {
            P0 = p0,
            P1 = p1,
            P2 = p2,
            P3 = p3,
            Uv0 = new Vector2(u0, v0),
            Uv1 = new Vector2(u1, v0),
            Uv2 = new Vector2(u1, v1),
            Uv3 = new Vector2(u0, v1),
            Color = Color,
            Texture = texture,
            SortKey = SortKeys.Make(SortingOrder, depth),
        };
        list.Add(quad);
    }

    private static Vector2 Project(float x, float y, in Matrix4x4 m) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    private static bool OutsideTarget(Vector2 a, Vector2 b, Vector2 c, Vector2 d, int width, int height)
    {
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX <= 0f || maxY <= 0f || minX >= width || minY >= height;
    }
}
