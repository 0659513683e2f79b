using System.Numerics;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// Collects named drawings of fixed pixel sizes, packs them on shelves into the smallest
/// power-of-two texture that holds them (up to <see cref="MaxSize"/>), then paints each into its
/// cell and cuts a sprite for it. Cells keep <see cref="Padding"/> transparent pixels to each other
/// and to the texture's edge, so filtered sampling never bleeds a neighbour in.
/// </summary>
public sealed class AtlasBuilder
{
    public const int Padding = 2;
    public const int MaxSize = 2048;

    private readonly List<Entry> _entries = [];
    private readonly HashSet<string> _names = [];

    public AtlasBuilder(string name, float pixelsPerUnit = 100f)
    {
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public float PixelsPerUnit { get; }

    public int Count => _entries.Count;

    /// <summary>Adds a drawing of <paramref name="width"/> × <paramref name="height"/> pixels; its painter sees only its own cell.</summary>
    public void Add(string name, int width, int height, Vector2 pivot, Action<Painter> draw)
    {
        if (width <= 0 || height <= 0 || width + 2 * Padding > MaxSize || height + 2 * Padding > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"'{name}' is {width}x{height}; a cell must fit in {MaxSize} with its padding");
        }

        if (!_names.Add(name))
        {
            throw new ArgumentException($"atlas '{Name}' already has a drawing named '{name}'", nameof(name));
        }

        _entries.Add(new Entry(name, width, height, pivot, draw));
    }

    /// <summary>Packs, paints (cells in parallel: they never share a pixel) and returns the atlas.</summary>
    public Atlas Build()
    {
        var order = Pack(out var size);
        var texture = new Texture(size.Width, size.Height, Name);
        Parallel.For(0, _entries.Count, i =>
        {
            var e = _entries[i];
            e.Draw(new Painter(texture, e.X, e.Y, e.Width, e.Height));
        });
        texture.Apply();

        var sprites = new Dictionary<string, Sprite>(_entries.Count, StringComparer.Ordinal);
        foreach (var i in order)
        {
            var e = _entries[i];
            sprites.Add(e.Name, new Sprite(texture, new Rect(e.X, e.Y, e.Width, e.Height), e.Pivot, PixelsPerUnit, e.Name));
        }

        return new Atlas(texture, sprites);
    }

    /// <summary>The cells' places for a texture size; exposed so the packing can be checked without painting.</summary>
    public IReadOnlyList<(string Name, Rect Rect)> Layout(out int width, out int height)
    {
        var order = Pack(out var size);
        width = size.Width;
        height = size.Height;
        var result = new List<(string, Rect)>(order.Length);
        foreach (var i in order)
        {
            result.Add((_entries[i].Name, new Rect(_entries[i].X, _entries[i].Y, _entries[i].Width, _entries[i].Height)));
        }

        return result;
    }

    private int[] Pack(out (int Width, int Height) size)
    {
        // Tallest first (ties by width, then name, so the layout never depends on insertion luck).
        var order = new int[_entries.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) =>
        {
            var ea = _entries[a];
            var eb = _entries[b];
            var c = eb.Height.CompareTo(ea.Height);
            if (c == 0)
            {
                c = eb.Width.CompareTo(ea.Width);
            }

            return c != 0 ? c : string.CompareOrdinal(ea.Name, eb.Name);
        });

        long area = 0;
        foreach (var e in _entries)
        {
            area += (long)(e.Width + Padding) * (e.Height + Padding);
        }

        // Candidate sizes by growing area: square, then twice as wide.
        for (var side = 32; side <= MaxSize; side *= 2)
        {
            foreach (var (w, h) in new[] { (side, side), (side * 2, side) })
            {
                if (w > MaxSize || (long)w * h < area || !TryShelves(order, w, h))
                {
                    continue;
                }

                size = (w, h);
                return order;
            }
        }

        throw new InvalidOperationException($"atlas '{Name}' does not fit in {MaxSize}x{MaxSize}: split it");
    }

    private bool TryShelves(int[] order, int width, int height)
    {
        var x = Padding;
        var y = Padding;
        var shelf = 0;
        foreach (var i in order)
        {
            var e = _entries[i];
            if (x + e.Width + Padding > width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }

            if (x + e.Width + Padding > width || y + e.Height + Padding > height)
            {
                return false;
            }

            e.X = x;
            e.Y = y;
            x += e.Width + Padding;
            shelf = System.Math.Max(shelf, e.Height);
        }

        return true;
    }

    private sealed class Entry(string name, int width, int height, Vector2 pivot, Action<Painter> draw)
    {
        public string Name { get; } = name;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public Vector2 Pivot { get; } = pivot;

        public Action<Painter> Draw { get; } = draw;

        public int X { get; set; }

        public int Y { get; set; }
    }
}
