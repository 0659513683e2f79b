/*
 * Checks sounds built from tones, noise, envelopes and filters by looking at the finished samples.
 * Chirp supplies a layered sound for the repeatability and peak tests, while the envelope and loop
 * tests build their own simpler ones. Exact comparisons are used where the result must be
 * identical or silent, tolerances elsewhere.
 */
using PoseStack.Engine.Audio;

namespace PoseStack.Engine.Tests.Audio;

public class SoundBuilderTests
{
    /// <summary>
    /// Each call makes a new builder, so two calls with one seed compare two separate builds. The
    /// tone's envelope, 0.01 + 0.05 + 0.19, fills the whole 0.25 s.
    /// </summary>
    private static SoundBuilder Chirp(uint seed) => new SoundBuilder(0.25f, seed)
        .Tone(Waveform.Saw, 200f, 800f, 0.6f, new Envelope(0.01f, 0.05f, 0.19f))
        .Noise(0.3f, new Envelope(0.002f, 0f, 0.1f))
        .BandPass(300f, 3000f, 2f);

    [Fact]
    public void TheSameBuildGivesTheSameSamplesAndTheNoiseSeedMakesTheDifference()
    {
        Assert.Equal(Chirp(3).Samples.ToArray(), Chirp(3).Samples.ToArray());
        Assert.NotEqual(Chirp(3).Samples.ToArray(), Chirp(4).Samples.ToArray());
    }

    [Theory]
    [InlineData(0.01f, 0.05f, 0.2f, 2f)]
    [InlineData(0f, 0.1f, 0.1f, 1f)]
    [InlineData(0.2f, 0f, 0.3f, 3f)]
    public void AnEnvelopeRisesToFullAndEndsAtExactlyNothing(float attack, float hold, float decay, float curve)
    {
        var e = new Envelope(attack, hold, decay, curve);
        Assert.Equal(1f, e.At(attack + (hold * 0.5f)), 5);
        Assert.Equal(0f, e.At(e.Length));
        Assert.Equal(0f, e.At(-0.01f));
        Assert.InRange(e.At(attack + hold + (decay * 0.5f)), 0.01f, 0.99f);

        // The clip outlasts the envelope by 0.01 s, so its last sample must be silent because of
        // the envelope; a square wave does not fade by itself.
        var clip = new SoundBuilder(e.Length + 0.01f).Tone(Waveform.Square, 100f, 100f, 1f, e).Build("e");
        Assert.Equal(0f, clip.Samples[^1]);
    }

    /// <summary>
    /// A 100 Hz tone repeats every 480 samples, so across the loop's seam it must move as it does
    /// one period into the clip. A filter run once starts from rest and rings in; the loop's
    /// filter must not.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALoopFilteredForLoopingJoinsItsEndToItsStartAsItsPeriodsJoin(bool periodic)
    {
        // With no attack or decay the tone keeps full strength for all 24,000 samples, exactly 50
        // periods, so only the filter can spoil the seam.
        var b = new SoundBuilder(0.5f).Tone(Waveform.Sine, 100f, 100f, 1f, new Envelope(0f, 0.5f, 0f));
        var s = (periodic ? b.BandPassLoop(300f, 2f) : b.BandPass(300f, 300f, 2f)).Samples;

        var seamStep = s[0] - s[^1];
        var periodStep = s[480] - s[479];
        // The false row must miss the tolerance, which proves the check can tell the plain filter
        // from the looping one.
        Assert.Equal(periodic, MathF.Abs(seamStep - periodStep) < 1e-3f);
        Assert.Equal(periodic, MathF.Abs(s[0] - s[480]) < 1e-3f);
    }

    [Fact]
    public void NormalizeScalesTheLoudestSampleToThePeak()
    {
        var clip = Chirp(1).Normalize(0.7f).Build("n");
        var max = 0f;
        foreach (var s in clip.Samples)
        {
            // The loudest sample may be a negative one, so magnitudes are compared.
            max = MathF.Max(max, MathF.Abs(s));
        }

        Assert.Equal(0.7f, max, 5);
    }
}
