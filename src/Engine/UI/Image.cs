using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.UI;

/// <summary>A rectangle filled with a sprite, or with plain colour when it has none, tinted by <see cref="Graphic.Color"/>.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>The colour actually drawn; a button darkens it while held.</summary>
    protected virtual Color DrawColor => Color;

    internal override void AddQuads(DrawList list, long sortKey, float screenHeight)
    {
        var color = DrawColor;
        if (color.A <= 0f)
        {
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
}
