using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Text;

/// <summary>
/// Pages of glyph bitmaps packed in shelves. A page that runs out of room is left as it is and a
/// new one is started, so glyphs already handed out never move. Pixels are white with the glyph's
/// coverage as alpha, so a quad's tint gives the text its colour.
/// </summary>
internal sealed class GlyphAtlas
{
    /// <summary>Transparent white, so filtering at a glyph's edge does not darken a tinted colour.</summary>
    private const uint Empty = 0x00FFFFFF;
    private const int Padding = 1;

    private readonly List<Texture> _pages = [];
    private readonly string _name;
    private readonly int _pageSize;
    private Texture? _current;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public GlyphAtlas(string name, int pageSize = 512)
    {
        _name = name;
        _pageSize = pageSize;
    }

    public int PageCount => _pages.Count;

    public Texture GetPage(int index) => _pages[index];

    /// <summary>Copies a coverage bitmap (rows top to bottom) into the atlas and returns where it went.</summary>
    public (Texture Page, Vector2 UvMin, Vector2 UvMax) Add(ReadOnlySpan<byte> coverage, int width, int height)
    {
        var page = Reserve(width, height, out var x, out var y);
        for (var row = 0; row < height; row++)
        {
            // Texture rows run from the bottom up; the bitmap's first row is its top.
            var dst = (y + height - 1 - row) * page.Width + x;
            var src = row * width;
            for (var col = 0; col < width; col++)
            {
                page.Pixels[dst + col] = Empty | ((uint)coverage[src + col] << 24);
            }
        }

        // Only the glyph's rectangle: a page sent whole costs a window a millisecond at every new glyph.
        page.Apply(new PixelRect(x, y, width, height));
        var size = new Vector2(page.Width, page.Height);
        return (page, new Vector2(x, y) / size, new Vector2(x + width, y + height) / size);
    }

    private Texture Reserve(int width, int height, out int x, out int y)
    {
        var needW = width + Padding;
        var needH = height + Padding;
        x = 0;
        y = 0;
        if (needW > _pageSize || needH > _pageSize)
        {
            // Larger than a page: a page of its own; the shelves go on in the current page.
            var own = NewPage(Math.Max(needW, needH));
            _pages.Add(own);
            return own;
        }

        if (_current is not null && _shelfX + needW > _pageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }

        if (_current is null || _shelfY + needH > _pageSize)
        {
            _current = NewPage(_pageSize);
            _pages.Add(_current);
            _shelfX = 0;
            _shelfY = 0;
            _shelfHeight = 0;
        }

        x = _shelfX;
        y = _shelfY;
        _shelfX += needW;
        _shelfHeight = Math.Max(_shelfHeight, needH);
        return _current;
    }

    private Texture NewPage(int size)
    {
        var page = new Texture(size, size, $"{_name} glyphs {_pages.Count}");
        Array.Fill(page.Pixels, Empty);
        return page;
    }
}
