using System.Numerics;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Point lists handed out for one piece of work and all taken back at once when the next begins,
/// so the convex partition's many halves and joins reuse the lists of earlier figures instead of
/// making new ones at every drop.
/// </summary>
internal sealed class ScratchLists
{
    private readonly List<List<Vector2>> _lists = [];
    private int _used;

    /// <summary>Takes every list back (their contents are left to be overwritten).</summary>
    public void Reset() => _used = 0;

    /// <summary>An empty list, valid until the next <see cref="Reset"/>.</summary>
    public List<Vector2> Rent(int capacity = 16)
    {
        if (_used == _lists.Count)
        {
            _lists.Add(new List<Vector2>(System.Math.Max(capacity, 16)));
        }

        var list = _lists[_used++];
        list.Clear();
        return list;
    }

    /// <summary>Takes back the list rented last, which turned out not to be needed.</summary>
    public void ReturnLast() => _used--;
}
