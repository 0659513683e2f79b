namespace PoseStack.Engine;

/// <summary>
/// The one seedable random source (xorshift128). Everything random in the game draws from it,
/// so a seed and an input script replay a session exactly.
/// </summary>
public sealed class RandomSource
{
    private uint _x;
    private uint _y;
    private uint _z;
    private uint _w;

    public RandomSource(int seed = 0)
    {
        Seed(seed);
    }

    /// <summary>Restarts the sequence from a seed; the same seed gives the same sequence.</summary>
    public void Seed(int seed)
    {
        // Spread the seed over the four words (a small linear generator, as is usual for xorshift).
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
        if ((_x | _y | _z | _w) == 0)
        {
            _w = 1;
        }
    }

    public uint NextUInt()
    {
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A uniform float from 0 to 1, both ends possible.</summary>
    public float Value() => (NextUInt() & 0x7FFFFFu) / (float)0x7FFFFF;

    /// <summary>A uniform float from min to max, both ends possible.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>A uniform integer from min (included) to max (excluded); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (uint)(max - min);
        return (int)(min + NextUInt() % span);
    }
}
