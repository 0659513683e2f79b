using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.UI;

/// <summary>
/// A rectangle filled with a sprite, with a painting made at its size on the screen, or with plain
/// colour when it has neither, tinted by <see cref="Graphic.Color"/>.
/// </summary>
public class Image : Graphic
{
    private ImagePainting? _painting;
    private Texture? _painted;
    private float _paintedScale;

    public Sprite? Sprite { get; set; }

    /// <summary>
    /// Drawn in place of the sprite, painted again only when the image's size on the screen
    /// changes: shapes stay crisp at any window size, where a stretched bitmap blurs and its
    /// corners and outlines stretch with it. Painted at once when set, at the size laid out then,
    /// so the frames that show it later (a button hidden until play begins) need not paint; set
    /// while its object is still being built (a screen spawned from a template), it is painted
    /// when the build ends, once the canvas has its scale, not at the unscaled size first.
    /// </summary>
    public ImagePainting? Painting
    {
        get => _painting;
        set
        {
            if (value != _painting)
            {
                _painting = value;
                DropPainted();
                if (value is not null && IsAttached && CreatedDone)
                {
                    _ = PaintIfResized(value, out _, out _);
                }
            }
        }
    }

    /// <summary>The texture drawn (painted by this image or shared with one painted the same way), or null; for tests and tools that look at what was drawn.</summary>
    public Texture? PaintedTexture => _painted;

    /// <summary>The colour actually drawn; a button darkens it while held.</summary>
    protected virtual Color DrawColor => Color;

    internal override void AddQuads(DrawList list, long sortKey, float screenHeight)
    {
        var color = DrawColor;
        if (color.A <= 0f)
        {
            return;
        }

        if (_painting is { } painting)
        {
            AddPaintedQuad(list, sortKey, screenHeight, color, painting);
            return;
        }

        Texture? texture = null;
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        if (Sprite is { } sprite)
        {
            if (sprite.IsDestroyed || sprite.Texture.IsDestroyed)
            {
                return;
            }

            texture = sprite.Texture;
            var size = new Vector2(texture.Width, texture.Height);
            uvMin = sprite.Rect.Position / size;
            uvMax = new Vector2(sprite.Rect.XMax, sprite.Rect.YMax) / size;
        }

        ScreenCorners(screenHeight, out var tl, out var tr, out var br, out var bl);
        list.Add(new DrawQuad
        {
            P0 = tl,
            P1 = tr,
            P2 = br,
            P3 = bl,
            Uv0 = new Vector2(uvMin.X, uvMax.Y),
            Uv1 = uvMax,
            Uv2 = new Vector2(uvMax.X, uvMin.Y),
            Uv3 = uvMin,
            Color = color,
            Texture = texture,
            SortKey = sortKey,
        });
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (_painting is { } painting)
        {
            _ = PaintIfResized(painting, out _, out _);
        }
    }

    protected internal override void OnDestroyed() => DropPainted();

    private static DrawQuad Quad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color color, Texture texture, long sortKey) => new()
    {
        P0 = tl,
        P1 = tr,
        P2 = br,
        P3 = bl,
        Uv0 = new Vector2(0f, 1f),
        Uv1 = Vector2.One,
        Uv2 = new Vector2(1f, 0f),
        Uv3 = Vector2.Zero,
        Color = color,
        Texture = texture,
        SortKey = sortKey,
    };

    private void AddPaintedQuad(DrawList list, long sortKey, float screenHeight, Color color, ImagePainting painting)
    {
        if (!PaintIfResized(painting, out var width, out var height))
        {
            return;
        }

        ScreenCorners(screenHeight, out var tl, out var tr, out var br, out var bl);
        if (tl.Y == tr.Y && tl.X == bl.X && tr.X > tl.X && bl.Y > tl.Y)
        {
            // Upright: on whole pixels, one texel to a pixel, so the painting shows exactly as painted.
            tl = new Vector2(MathF.Round(tl.X), MathF.Round(tl.Y));
            tr = tl + new Vector2(width, 0f);
            br = tl + new Vector2(width, height);
            bl = tl + new Vector2(0f, height);
        }

        list.Add(Quad(tl, tr, br, bl, color, _painted!, sortKey));
    }

    /// <summary>Paints anew when the size on the screen differs from the texture's; false when the image covers no pixel.</summary>
    private bool PaintIfResized(ImagePainting painting, out int width, out int height)
    {
        var rect = RectTransform.Rect;
        var lossy = Transform.LossyScale;
        var scale = MathF.Abs(lossy.X);
        width = (int)MathF.Round(rect.Width * scale);
        height = (int)MathF.Round(rect.Height * MathF.Abs(lossy.Y));
        if (width < 1 || height < 1)
        {
            return false;
        }

        if (_painted is null || _painted.IsDestroyed || _painted.Width != width || _painted.Height != height || _paintedScale != scale)
        {
            DropPainted();
            _paintedScale = scale;
            _painted = Engine.Ui.Painted.Take(painting, width, height, scale);
            if (_painted is null)
            {
                _painted = new Texture(width, height, SceneObject.Name);
                painting(new Painter(_painted), scale);
                _painted.Apply();
                Engine.Ui.Painted.Add(painting, scale, _painted);
            }
        }

        return true;
    }

    /// <summary>Lets the texture go: shared with the other images painted the same way, or kept for the next.</summary>
    private void DropPainted()
    {
        if (_painted is not null)
        {
            Engine.Ui.Painted.Release(_painted);
        }

        _painted = null;
    }
}
