using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Text;

/// <summary>
/// One rasterised glyph at one pixel size: how far it moves the pen, where its bitmap sits relative
/// to the pen on the baseline (pixels, y down) and where that bitmap lies in the font's atlas.
/// </summary>
public readonly struct Glyph
{
    public Glyph(int index, float advance, int offsetX, int offsetY, int width, int height, Texture? page, Vector2 uvMin, Vector2 uvMax)
    {
        Index = index;
        Advance = advance;
        OffsetX = offsetX;
        OffsetY = offsetY;
        Width = width;
        Height = height;
        Page = page;
        UvMin = uvMin;
        UvMax = uvMax;
    }

    /// <summary>The font's glyph index (0 is the font's missing-glyph box).</summary>
    public int Index { get; }

    public float Advance { get; }

    /// <summary>Left edge of the bitmap from the pen position.</summary>
    public int OffsetX { get; }

    /// <summary>Top edge of the bitmap from the baseline, y down (negative above the baseline).</summary>
    public int OffsetY { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The atlas page holding the bitmap; null for glyphs without ink (spaces).</summary>
    public Texture? Page { get; }

    /// <summary>Texture coordinates of the bitmap's bottom-left corner (v up).</summary>
    public Vector2 UvMin { get; }

    /// <summary>Texture coordinates of the bitmap's top-right corner (v up).</summary>
    public Vector2 UvMax { get; }

    public bool HasInk => Page is not null;
}
