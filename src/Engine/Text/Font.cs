using PoseStack.Engine.Rendering;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace PoseStack.Engine.Text;

/// <summary>
/// An OpenType or TrueType font. Glyphs are rasterised the first time a size asks for them and kept
/// in the font's atlas, so drawing text again costs only dictionary look-ups. A font may be shared
/// by several engines in one process; its caches are guarded by a lock.
/// </summary>
public sealed class Font : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<long, Glyph> _glyphs = [];
    private readonly Dictionary<int, int> _glyphIndices = [];
    private readonly GlyphAtlas _atlas;
    private readonly Lock _sync = new();
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;
    private byte[] _scratch = new byte[64 * 64];
    private bool _disposed;

    public Font(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        _info = CreateFont(data, 0) ?? throw new InvalidDataException($"'{name}' is not a font that can be read (font collections are not supported)");
        _atlas = new GlyphAtlas(name);
        unsafe
        {
            int ascent, descent, lineGap;
            stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
            _ascent = ascent;
            _descent = descent;
            _lineGap = lineGap;
        }
    }

    public string Name { get; }

    /// <summary>Atlas pages made so far; a backend uploads each like any texture.</summary>
    public int AtlasPageCount
    {
        get
        {
            lock (_sync)
            {
                return _atlas.PageCount;
            }
        }
    }

    public static Font FromFile(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Pixels per font unit for a font size in pixels per em.</summary>
    public float ScaleFor(int pixelSize) => stbtt_ScaleForMappingEmToPixels(_info, pixelSize);

    /// <summary>Distance from the baseline up to the top of the tallest glyphs, in pixels.</summary>
    public float Ascent(int pixelSize) => _ascent * ScaleFor(pixelSize);

    /// <summary>Distance from the baseline down to the lowest glyphs, in pixels (positive).</summary>
    public float Descent(int pixelSize) => -_descent * ScaleFor(pixelSize);

    /// <summary>Baseline to baseline for single spacing, in pixels.</summary>
    public float LineHeight(int pixelSize) => (_ascent - _descent + _lineGap) * ScaleFor(pixelSize);

    /// <summary>True when the font has its own glyph for the code point (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint)
    {
        lock (_sync)
        {
            return GlyphIndex(codepoint) != 0;
        }
    }

    /// <summary>The glyph of a code point at a size in pixels per em, rasterised on first use.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        var key = ((long)pixelSize << 32) | (uint)codepoint;
        lock (_sync)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_glyphs.TryGetValue(key, out var glyph))
            {
                return glyph;
            }

            glyph = Rasterise(GlyphIndex(codepoint), pixelSize);
            _glyphs.Add(key, glyph);
            return glyph;
        }
    }

    /// <summary>The pen adjustment between two glyphs (by glyph index) at a size, in pixels.</summary>
    public float GetKerning(int leftGlyph, int rightGlyph, int pixelSize)
    {
        if (leftGlyph <= 0 || rightGlyph <= 0)
        {
            return 0f;
        }

        lock (_sync)
        {
            return stbtt_GetGlyphKernAdvance(_info, leftGlyph, rightGlyph) * ScaleFor(pixelSize);
        }
    }

    public void Dispose()
    {
        lock (_sync)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _info.Dispose();
            for (var i = 0; i < _atlas.PageCount; i++)
            {
                _atlas.GetPage(i).Destroy();
            }
        }
    }

    public override string ToString() => Name;

    private int GlyphIndex(int codepoint)
    {
        if (!_glyphIndices.TryGetValue(codepoint, out var index))
        {
            index = stbtt_FindGlyphIndex(_info, codepoint);
            _glyphIndices.Add(codepoint, index);
        }

        return index;
    }

    private unsafe Glyph Rasterise(int index, int pixelSize)
    {
        var scale = ScaleFor(pixelSize);
        int advance, bearing;
        stbtt_GetGlyphHMetrics(_info, index, &advance, &bearing);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, index, scale, scale, &x0, &y0, &x1, &y1);
        var width = x1 - x0;
        var height = y1 - y0;
        if (width <= 0 || height <= 0 || stbtt_IsGlyphEmpty(_info, index) != 0)
        {
            return new Glyph(index, advance * scale, 0, 0, 0, 0, null, default, default);
        }

        if (_scratch.Length < width * height)
        {
            _scratch = new byte[width * height];
        }

        fixed (byte* pixels = _scratch)
        {
            stbtt_MakeGlyphBitmap(_info, pixels, width, height, width, scale, scale, index);
        }

        var (page, uvMin, uvMax) = _atlas.Add(_scratch.AsSpan(0, width * height), width, height);
        return new Glyph(index, advance * scale, x0, y0, width, height, page, uvMin, uvMax);
    }
}
