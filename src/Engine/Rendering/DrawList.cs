using System.Numerics;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// The quads of one render target for one frame. The array is reused frame after frame, so a
/// steady frame allocates nothing. <see cref="Sort"/> orders by key, keeping insertion order on ties.
/// </summary>
public sealed class DrawList
{
    private DrawQuad[] _quads = new DrawQuad[256];
    private int[] _order = new int[256];
    private long[] _keys = new long[256];

    public int Count { get; private set; }

    /// <summary>The colour the target is cleared to before the quads (alpha 0 keeps it transparent).</summary>
    public Color ClearColor { get; set; }

    /// <summary>False: draw over what the target holds.</summary>
    public bool Clear { get; set; } = true;

    public ref DrawQuad this[int index] => ref _quads[_order[index]];

    public void Reset()
    {
        Count = 0;
    }

    public void Add(in DrawQuad quad)
    {
        if (Count == _quads.Length)
        {
            Array.Resize(ref _quads, Count * 2);
            Array.Resize(ref _order, Count * 2);
            Array.Resize(ref _keys, Count * 2);
        }

        _quads[Count] = quad;
        _order[Count] = Count;
        Count++;
    }

    /// <summary>
    /// Cuts the quads added since <paramref name="start"/> to a rectangle (target pixels, y down),
    /// before the list is sorted: a rectangular quad is trimmed with its texture coordinates, so
    /// what remains shows the same texels in the same places; a quad wholly outside is removed. A
    /// turned quad cannot be trimmed and still be one quad: it is kept whole unless wholly outside.
    /// </summary>
    public void ClipFrom(int start, Rect clip)
    {
        var kept = start;
        for (var i = start; i < Count; i++)
        {
            var q = _quads[i];
            var min = Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3));
            var max = Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3));
            if (max.X <= clip.XMin || min.X >= clip.XMax || max.Y <= clip.YMin || min.Y >= clip.YMax)
            {
                continue;
            }

            if (IsRectangle(q) && (min.X < clip.XMin || max.X > clip.XMax || min.Y < clip.YMin || max.Y > clip.YMax))
            {
                Trim(ref q, clip);
            }

            _quads[kept] = q;
            _order[kept] = kept;
            kept++;
        }

        Count = kept;
    }

    /// <summary>Stable sort by key: quads with equal keys keep the order they were added in.</summary>
    public void Sort()
    {
        for (var i = 0; i < Count; i++)
        {
            _order[i] = i;
            _keys[i] = _quads[i].SortKey;
        }

        Array.Sort(_keys, _order, 0, Count);

        // The sort is not stable: restore insertion order inside each run of equal keys.
        var runStart = 0;
        for (var i = 1; i <= Count; i++)
        {
            if (i == Count || _keys[i] != _keys[runStart])
            {
                if (i - runStart > 1)
                {
                    Array.Sort(_order, runStart, i - runStart);
                }

                runStart = i;
            }
        }
    }

    /// <summary>Sides along the axes, in either winding.</summary>
    private static bool IsRectangle(in DrawQuad q) =>
        (q.P0.Y == q.P1.Y && q.P2.Y == q.P3.Y && q.P1.X == q.P2.X && q.P3.X == q.P0.X) ||
        (q.P0.X == q.P1.X && q.P2.X == q.P3.X && q.P1.Y == q.P2.Y && q.P3.Y == q.P0.Y);

    /// <summary>Moves each corner into the rectangle, taking its texture coordinate from where it lands on the quad.</summary>
    private static void Trim(ref DrawQuad q, Rect clip)
    {
        var original = q;
        var lo = new Vector2(clip.XMin, clip.YMin);
        var hi = new Vector2(clip.XMax, clip.YMax);
        q.P0 = Vector2.Clamp(q.P0, lo, hi);
        q.P1 = Vector2.Clamp(q.P1, lo, hi);
        q.P2 = Vector2.Clamp(q.P2, lo, hi);
        q.P3 = Vector2.Clamp(q.P3, lo, hi);
        q.Uv0 = UvAt(original, q.P0);
        q.Uv1 = UvAt(original, q.P1);
        q.Uv2 = UvAt(original, q.P2);
        q.Uv3 = UvAt(original, q.P3);
    }

    /// <summary>The texture coordinate at a point of a rectangular quad: its sides meet at right angles, so projections give the fractions along them.</summary>
    private static Vector2 UvAt(in DrawQuad q, Vector2 p)
    {
        var d = p - q.P0;
        var side1 = q.P1 - q.P0;
        var side3 = q.P3 - q.P0;
        var s = side1.LengthSquared() > 0f ? Vector2.Dot(d, side1) / side1.LengthSquared() : 0f;
        var t = side3.LengthSquared() > 0f ? Vector2.Dot(d, side3) / side3.LengthSquared() : 0f;
        return q.Uv0 + (q.Uv1 - q.Uv0) * s + (q.Uv3 - q.Uv0) * t;
    }
}
