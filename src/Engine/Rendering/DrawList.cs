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
}
