namespace PoseStack.Engine.Audio;

/// <summary>
/// Makes a sound in code, layer by layer, at load: oscillators with pitch sweeps and vibrato, noise,
/// envelopes, and filters over what has been built so far. The same calls give the same samples.
/// </summary>
public sealed class SoundBuilder
{
    private const float TwoPi = MathF.PI * 2f;
    private readonly float[] _samples;
    private NoiseSource _noise;

    public SoundBuilder(float seconds, uint seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(seconds, 0f);
        _samples = new float[System.Math.Max(1, (int)MathF.Round(seconds * AudioSystem.SampleRate))];
        _noise = new NoiseSource(seed);
    }

    public int Length => _samples.Length;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>
    /// Adds a tone whose pitch glides exponentially from <paramref name="startHz"/> to
    /// <paramref name="endHz"/> over the envelope's length, starting <paramref name="at"/> seconds in.
    /// </summary>
    public SoundBuilder Tone(Waveform wave, float startHz, float endHz, float gain, Envelope envelope, float at = 0f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var start = (int)(at * AudioSystem.SampleRate);
        var length = (int)(envelope.Length * AudioSystem.SampleRate);
        var end = System.Math.Min(_samples.Length, start + length);
        // The glide multiplies the pitch by the same step every sample: exponential, and cheap.
        var glide = startHz == endHz ? 1.0 : Math.Pow(endHz / startHz, 1.0 / length);
        var pitch = (double)startHz;
        var phase = 0f;
        for (var i = start; i < end; i++)
        {
            var t = (float)(i - start) / AudioSystem.SampleRate;
            var hz = (float)pitch;
            pitch *= glide;
            if (vibratoDepth != 0f)
            {
                hz *= 1f + (vibratoDepth * MathF.Sin(TwoPi * vibratoHz * t));
            }

            _samples[i] += gain * envelope.At(t) * Oscillate(wave, phase);
            phase += hz / AudioSystem.SampleRate;
            phase -= MathF.Floor(phase);
        }

        return this;
    }

    /// <summary>Adds white noise shaped by the envelope, starting <paramref name="at"/> seconds in.</summary>
    public SoundBuilder Noise(float gain, Envelope envelope, float at = 0f)
    {
        var start = (int)(at * AudioSystem.SampleRate);
        var end = System.Math.Min(_samples.Length, start + (int)(envelope.Length * AudioSystem.SampleRate));
        for (var i = start; i < end; i++)
        {
            _samples[i] += gain * envelope.At((float)(i - start) / AudioSystem.SampleRate) * _noise.Next();
        }

        return this;
    }

    /// <summary>Adds a copy of another build, scaled, starting <paramref name="at"/> seconds in.</summary>
    public SoundBuilder Add(SoundBuilder other, float gain = 1f, float at = 0f)
    {
        var start = (int)(at * AudioSystem.SampleRate);
        var end = System.Math.Min(_samples.Length, start + other._samples.Length);
        for (var i = start; i < end; i++)
        {
            _samples[i] += gain * other._samples[i - start];
        }

        return this;
    }

    /// <summary>Low-passes everything so far, the cut-off gliding from start to end over the sound (a resonant two-pole filter).</summary>
    public SoundBuilder LowPass(float startHz, float endHz, float resonance = 0.7f) => Filter(FilterKind.LowPass, startHz, endHz, resonance, periodic: false);

    /// <summary>Band-passes everything so far, the centre gliding from start to end over the sound.</summary>
    public SoundBuilder BandPass(float startHz, float endHz, float resonance = 2f) => Filter(FilterKind.BandPass, startHz, endHz, resonance, periodic: false);

    public SoundBuilder HighPass(float hz) => Filter(FilterKind.HighPass, hz, hz, 0.7f, periodic: false);

    /// <summary>
    /// Band-passes a sound that is to loop: the filter runs over it twice and keeps the second pass,
    /// so its state at the end matches its state at the start and the loop has no seam.
    /// </summary>
    public SoundBuilder BandPassLoop(float hz, float resonance) => Filter(FilterKind.BandPass, hz, hz, resonance, periodic: true);

    /// <summary>Fades the first and last <paramref name="seconds"/> in and out, so the sound starts and ends at rest.</summary>
    public SoundBuilder Fade(float seconds)
    {
        var n = System.Math.Min(_samples.Length / 2, (int)(seconds * AudioSystem.SampleRate));
        for (var i = 0; i < n; i++)
        {
            var g = (float)i / n;
            _samples[i] *= g;
            _samples[_samples.Length - 1 - i] *= g;
        }

        return this;
    }

    /// <summary>Scales the sound so its loudest sample is <paramref name="peak"/>.</summary>
    public SoundBuilder Normalize(float peak)
    {
        var max = 0f;
        foreach (var s in _samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max > 0f)
        {
            var g = peak / max;
            for (var i = 0; i < _samples.Length; i++)
            {
                _samples[i] *= g;
            }
        }

        return this;
    }

    public SoundClip Build(string name, int maxVoices = 4, bool loops = false) => new(name, _samples, maxVoices, loops);

    private static float Oscillate(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(TwoPi * phase),
        Waveform.Triangle => phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        _ => (2f * phase) - 1f,
    };

    private enum FilterKind
    {
        LowPass,
        BandPass,
        HighPass,
    }

    /// <summary>A state-variable filter (two integrators), stable for cut-offs up to a sixth of the sample rate.</summary>
    private SoundBuilder Filter(FilterKind kind, float startHz, float endHz, float resonance, bool periodic)
    {
        var damping = 1f / MathF.Max(0.5f, resonance);
        float low = 0f, band = 0f;
        var passes = periodic ? 2 : 1;
        var glide = startHz == endHz ? 1.0 : Math.Pow(endHz / startHz, 1.0 / _samples.Length);
        for (var pass = 0; pass < passes; pass++)
        {
            var hz = (double)startHz;
            var f = Coefficient(startHz);
            for (var i = 0; i < _samples.Length; i++)
            {
                if (glide != 1.0)
                {
                    hz *= glide;
                    f = Coefficient((float)hz);
                }

                var input = _samples[i];
                low += f * band;
                var high = input - low - (damping * band);
                band += f * high;
                if (pass == passes - 1)
                {
                    _samples[i] = kind switch
                    {
                        FilterKind.LowPass => low,
                        FilterKind.BandPass => band,
                        _ => high,
                    };
                }
            }
        }

        return this;
    }

    private static float Coefficient(float hz) => 2f * MathF.Sin(MathF.PI * MathF.Min(AudioSystem.SampleRate / 6f, hz) / AudioSystem.SampleRate);
}
