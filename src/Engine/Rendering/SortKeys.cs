namespace PoseStack.Engine.Rendering;

/// <summary>
/// Packs a sorting order and a view depth into one draw-list key: order first, then farther
/// quads first, so nearer ones draw over them; exact ties fall back to insertion order.
/// </summary>
public static class SortKeys
{
    public static long Make(int sortingOrder, float depth) => ((long)sortingOrder << 32) | FartherFirst(depth);

    /// <summary>Maps a depth to an unsigned value that grows as the depth shrinks.</summary>
    private static uint FartherFirst(float depth)
    {
        // A float's bits sort like its value once negative values are flipped whole and positive ones
        // get the sign bit set; negating the depth puts the farthest first.
        var bits = BitConverter.SingleToUInt32Bits(-depth + 0f);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }
}
