namespace PoseStack.Engine.Audio;

/// <summary>
/// Plays sound clips on a fixed set of voices, each with its own gain, pitch and pan, and sums them
/// into an interleaved stereo float buffer. Changes of gain are ramped over a few milliseconds so
/// they never click. The sum passes a bus gain per <see cref="AudioBus"/>, the master gain and a
/// peak limiter, so what leaves the mixer never reaches full scale however many voices sound.
/// Everything is preallocated; mixing allocates nothing and gives the same samples for the same calls.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Voice slots; a start with every slot busy takes the oldest voice.</summary>
    public const int VoiceCount = 48;

    /// <summary>The limiter keeps every output sample within this level.</summary>
    public const float Ceiling = 0.97f;

    /// <summary>Length of a gain ramp: 5 ms.</summary>
    private const int RampSamples = AudioSystem.SampleRate / 200;

    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (0.15f * AudioSystem.SampleRate));

    private readonly Voice[] _voices = new Voice[VoiceCount];
    private readonly Ramp[] _bus = [new(1f), new(1f)];
    private Ramp _master = new(1f);
    private float _masterGain = 1f;
    private bool _muted;
    private float _limiter = 1f;
    private long _starts;

    /// <summary>The player's volume, 0 to 1; it ramps to a new value.</summary>
    public float MasterGain
    {
        get => _masterGain;
        set
        {
            _masterGain = System.Math.Clamp(value, 0f, 1f);
            _master.Target(_muted ? 0f : _masterGain);
        }
    }

    /// <summary>A muted mixer keeps playing its voices (so unmuting resumes the music in time) but sends silence.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            _master.Target(_muted ? 0f : _masterGain);
        }
    }

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _voices.Length; i++)
            {
                n += _voices[i].Clip is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>How far the limiter turned the sum down in the last mix: 1 when it did nothing.</summary>
    public float LimiterGain => _limiter;

    public float GetBusGain(AudioBus bus) => _bus[(int)bus].Goal;

    /// <summary>Sets a bus's gain, ramped over <paramref name="seconds"/> (at least a few milliseconds).</summary>
    public void SetBusGain(AudioBus bus, float gain, float seconds = 0f) =>
        _bus[(int)bus].Target(System.Math.Max(0f, gain), System.Math.Max(RampSamples, (int)(seconds * AudioSystem.SampleRate)));

    /// <summary>Sets a bus's gain at once, for set-up before anything plays.</summary>
    public void SetBusGainNow(AudioBus bus, float gain) => _bus[(int)bus] = new Ramp(System.Math.Max(0f, gain));

    /// <summary>
    /// Starts <paramref name="clip"/> at <paramref name="gain"/>, at <paramref name="pitch"/> times its
    /// speed and at <paramref name="pan"/> (-1 left to 1 right). When the clip already sounds on its
    /// <see cref="SoundClip.MaxVoices"/> voices, the oldest of them fades out to make room.
    /// </summary>
    public VoiceHandle Play(SoundClip clip, float gain = 1f, float pitch = 1f, float pan = 0f, AudioBus bus = AudioBus.Effects)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var sameClip = 0;
        var oldestSame = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip == clip && !v.Releasing)
            {
                sameClip++;
                if (oldestSame < 0 || v.Order < _voices[oldestSame].Order)
                {
                    oldestSame = i;
                }
            }
        }

        if (sameClip >= clip.MaxVoices && oldestSame >= 0)
        {
            // One that has not been heard yet (started in this same frame) simply gives way; one
            // already sounding fades, so it never stops with a click.
            ref var oldest = ref _voices[oldestSame];
            if (oldest.Unheard)
            {
                oldest.Clip = null;
            }
            else
            {
                Release(ref oldest);
            }
        }

        var slot = FreeSlot();
        ref var voice = ref _voices[slot];
        var generation = voice.Generation + 1;
        voice = default;
        voice.Generation = generation;
        voice.Clip = clip;
        voice.Bus = bus;
        voice.Rate = System.Math.Max(0.01f, pitch);
        voice.Gain = new Ramp(System.Math.Max(0f, gain));
        voice.Order = ++_starts;
        voice.Unheard = true;
        SetPan(ref voice, pan);
        return new VoiceHandle(slot, generation);
    }

    public bool IsPlaying(VoiceHandle handle) => TryGet(handle, out _);

    /// <summary>Moves a voice's gain to <paramref name="gain"/> over a short ramp.</summary>
    public void SetGain(VoiceHandle handle, float gain)
    {
        if (TryGet(handle, out var i) && !_voices[i].Releasing)
        {
            _voices[i].Gain.Target(System.Math.Max(0f, gain));
        }
    }

    public void SetPitch(VoiceHandle handle, float pitch)
    {
        if (TryGet(handle, out var i))
        {
            _voices[i].Rate = System.Math.Max(0.01f, pitch);
        }
    }

    public void SetPan(VoiceHandle handle, float pan)
    {
        if (TryGet(handle, out var i))
        {
            SetPan(ref _voices[i], pan);
        }
    }

    /// <summary>Fades the voice out over a short ramp, then frees it.</summary>
    public void Stop(VoiceHandle handle)
    {
        if (TryGet(handle, out var i))
        {
            Release(ref _voices[i]);
        }
    }

    /// <summary>Fades out every voice of a bus.</summary>
    public void StopAll(AudioBus bus)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Clip is not null && _voices[i].Bus == bus)
            {
                Release(ref _voices[i]);
            }
        }
    }

    /// <summary>Adds every voice's next <paramref name="frames"/> samples into <paramref name="stereo"/> (interleaved left, right), before bus and master gains.</summary>
    internal void MixVoices(Span<float> stereo, int frames)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Clip is not null)
            {
                MixVoice(ref _voices[i], stereo, frames, ref _bus[(int)_voices[i].Bus]);
            }
        }

        // The bus ramps move once per block, after every voice of the block has read them.
        for (var b = 0; b < _bus.Length; b++)
        {
            _bus[b].Advance(frames);
        }
    }

    /// <summary>
    /// Moves every voice and ramp on by <paramref name="frames"/> samples without making a sound:
    /// what nobody hears need not be computed, yet each voice ends and each ramp finishes where it
    /// would have.
    /// </summary>
    internal void AdvanceVoices(int frames)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip is null)
            {
                continue;
            }

            v.Unheard = false;
            v.Gain.Advance(frames);
            v.Position += v.Rate * (double)frames;
            if (v.Position >= v.Clip.Length)
            {
                if (!v.Clip.Loops)
                {
                    v.Clip = null;
                    continue;
                }

                v.Position %= v.Clip.Length;
            }

            if (v.Releasing && v.Gain.Done)
            {
                v.Clip = null;
            }
        }

        for (var b = 0; b < _bus.Length; b++)
        {
            _bus[b].Advance(frames);
        }

        _master.Advance(frames);
    }

    /// <summary>Applies the master gain and the limiter to a finished block.</summary>
    internal void Finish(Span<float> stereo, int frames)
    {
        var limiter = _limiter;
        for (var i = 0; i < frames; i++)
        {
            var master = _master.Next();
            var l = stereo[2 * i] * master;
            var r = stereo[(2 * i) + 1] * master;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));

            // The release brings the level back over 150 ms; the attack is instant: where even the
            // released gain would carry this very sample past the ceiling, the gain drops to what
            // holds it there, so nothing ever passes.
            limiter = MathF.Min(1f, limiter + ((1f - limiter) * LimiterRelease));
            if (peak * limiter > Ceiling)
            {
                limiter = Ceiling / peak;
            }

            stereo[2 * i] = l * limiter;
            stereo[(2 * i) + 1] = r * limiter;
        }

        _limiter = limiter;
    }

    private static void MixVoice(ref Voice v, Span<float> stereo, int frames, ref Ramp bus)
    {
        var data = v.Clip!.Data;
        var length = v.Clip.Length;
        var loops = v.Clip.Loops;
        var position = v.Position;
        var rate = (double)v.Rate;
        var busGain = bus.Current;
        var busStep = bus.Step(frames);
        v.Unheard = false;
        // With a steady gain, the usual case, the per-sample ramps drop out of the loop.
        var steady = busStep == 0f && v.Gain.Done;
        var left = v.Gain.Current * busGain * v.PanLeft;
        var right = v.Gain.Current * busGain * v.PanRight;
        for (var i = 0; i < frames; i++)
        {
            if (!steady)
            {
                var g = v.Gain.Next() * busGain;
                busGain += busStep;
                left = g * v.PanLeft;
                right = g * v.PanRight;
            }

            var index = (int)position;
            var frac = (float)(position - index);
            var s = data[index] + ((data[index + 1] - data[index]) * frac);
            stereo[2 * i] += s * left;
            stereo[(2 * i) + 1] += s * right;
            position += rate;
            if (position >= length)
            {
                if (!loops)
                {
                    v.Clip = null;
                    return;
                }

                position -= length;
            }
        }

        v.Position = position;
        if (v.Releasing && v.Gain.Done)
        {
            v.Clip = null;
        }
    }

    /// <summary>Equal-power panning: the sound keeps its loudness as it moves across.</summary>
    private static void SetPan(ref Voice v, float pan)
    {
        var angle = (System.Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        v.PanLeft = MathF.Cos(angle);
        v.PanRight = MathF.Sin(angle);
    }

    private static void Release(ref Voice v)
    {
        v.Releasing = true;
        v.Gain.Target(0f);
    }

    private bool TryGet(VoiceHandle handle, out int index)
    {
        index = handle.Index;
        return (uint)index < (uint)_voices.Length && _voices[index].Generation == handle.Generation && _voices[index].Clip is not null;
    }

    /// <summary>A free slot, else the oldest voice fading out, else the oldest voice.</summary>
    private int FreeSlot()
    {
        var oldest = 0;
        var oldestReleasing = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip is null)
            {
                return i;
            }

            if (v.Releasing && (oldestReleasing < 0 || v.Order < _voices[oldestReleasing].Order))
            {
                oldestReleasing = i;
            }

            if (v.Order < _voices[oldest].Order)
            {
                oldest = i;
            }
        }

        return oldestReleasing >= 0 ? oldestReleasing : oldest;
    }

    private struct Voice
    {
        public SoundClip? Clip;
        public int Generation;
        public AudioBus Bus;
        public double Position;
        public float Rate;
        public Ramp Gain;
        public float PanLeft;
        public float PanRight;
        public bool Releasing;
        public bool Unheard;
        public long Order;
    }

    /// <summary>A gain that moves linearly to its goal over a number of samples and then stays.</summary>
    private struct Ramp(float value)
    {
        public float Current = value;
        public float Goal = value;
        private float _step;
        private int _left;

        public readonly bool Done => _left == 0;

        public void Target(float goal, int samples = RampSamples)
        {
            Goal = goal;
            _left = samples;
            _step = (goal - Current) / samples;
        }

        public float Next()
        {
            var value = Current;
            if (_left > 0)
            {
                _left--;
                Current = _left == 0 ? Goal : Current + _step;
            }

            return value;
        }

        /// <summary>The per-sample change over the next <paramref name="frames"/> samples, for a reader that steps itself.</summary>
        public readonly float Step(int frames) => _left == 0 ? 0f : (System.Math.Min(frames, _left) == frames ? _step : (Goal - Current) / frames);

        public void Advance(int frames)
        {
            if (_left == 0)
            {
                return;
            }

            if (frames >= _left)
            {
                _left = 0;
                Current = Goal;
            }
            else
            {
                _left -= frames;
                Current += _step * frames;
            }
        }
    }
}
