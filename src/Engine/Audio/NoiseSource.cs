namespace PoseStack.Engine.Audio;

/// <summary>
/// White noise from its own seed (xorshift32), so building sounds never draws from the game's
/// shared random source: the same build gives the same samples, and the game's own draws, which
/// a seed and an input script replay, stay as they were.
/// </summary>
public struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>The next sample, uniform in [-1, 1).</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }
}
