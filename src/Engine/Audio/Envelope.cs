namespace PoseStack.Engine.Audio;

/// <summary>
/// An amplitude shape in seconds: a linear rise over <see cref="Attack"/>, full level for
/// <see cref="Hold"/>, then a fall to silence over <see cref="Decay"/> shaped by
/// <see cref="Curve"/> (1 linear, larger values drop faster at first, as struck things do).
/// It ends at exactly zero, so a sound built with it never clicks when it stops.
/// </summary>
public readonly record struct Envelope(float Attack, float Hold, float Decay, float Curve = 2f)
{
    public float Length => Attack + Hold + Decay;

    /// <summary>The level at <paramref name="t"/> seconds after the start, 0 to 1.</summary>
    public float At(float t)
    {
        if (t < 0f || t >= Length)
        {
            return 0f;
        }

        if (t < Attack)
        {
            return t / Attack;
        }

        t -= Attack;
        if (t < Hold)
        {
            return 1f;
        }

        t -= Hold;
        if (t >= Decay)
        {
            return 0f;
        }

        return MathF.Pow(MathF.Max(0f, 1f - (t / Decay)), Curve);
    }
}
