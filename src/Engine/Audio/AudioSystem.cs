namespace PoseStack.Engine.Audio;

/// <summary>
/// The engine's sound: a mixer, a music sequencer and the frame's mix. At the end of every frame
/// the engine mixes exactly the samples that the frame's real time covers (800 at 60 frames a
/// second), so a sound started during a frame begins in that frame's block, and a run of the same
/// frames gives the same samples in any host. The block then goes to every sink. With no sink
/// (a headless run without a file) nothing is rendered: the voices and the tune only move on in time.
/// </summary>
public sealed class AudioSystem
{
    public const int SampleRate = 48_000;

    public const int Channels = 2;

    /// <summary>A longer frame (a stall) mixes only this much; the rest of its time passes unheard.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private const int MaxFrameSamples = (int)(SampleRate * MaxFrameSeconds);

    private readonly float[] _block = new float[MaxFrameSamples * Channels];
    private readonly List<IAudioSink> _sinks = [];
    private double _owed;

    internal AudioSystem()
    {
        Mixer = new AudioMixer();
        Music = new MusicSequencer(Mixer);
    }

    public AudioMixer Mixer { get; }

    public MusicSequencer Music { get; }

    /// <summary>The last frame's mix, interleaved left and right; empty when no sink took it.</summary>
    public ReadOnlySpan<float> FrameSamples => _block.AsSpan(0, FrameLength * Channels);

    /// <summary>Sample frames (one left and one right sample each) in the last frame's mix.</summary>
    public int FrameLength { get; private set; }

    /// <summary>Sample frames mixed since the engine started.</summary>
    public long SamplesMixed { get; private set; }

    public void AddSink(IAudioSink sink) => _sinks.Add(sink);

    public void RemoveSink(IAudioSink sink) => _sinks.Remove(sink);

    /// <summary>Mixes the samples of <paramref name="seconds"/> of real time and hands them to the sinks.</summary>
    public void MixFrame(float seconds)
    {
        // The fraction of a sample a frame leaves over is carried, so frames of 1/60 s stay exact over a long run.
        _owed += System.Math.Clamp(seconds, 0f, MaxFrameSeconds) * SampleRate;
        var frames = System.Math.Min(MaxFrameSamples, (int)_owed);
        _owed -= frames;
        if (_sinks.Count == 0)
        {
            Advance(frames);
            FrameLength = 0;
            SamplesMixed += frames;
            return;
        }

        Render(_block.AsSpan(0, frames * Channels), frames);
        FrameLength = frames;
        SamplesMixed += frames;
        for (var i = 0; i < _sinks.Count; i++)
        {
            _sinks[i].Write(FrameSamples);
        }
    }

    /// <summary>Renders <paramref name="frames"/> sample frames: voices in stretches cut at the music's steps, then master and limiter.</summary>
    public void Render(Span<float> stereo, int frames)
    {
        stereo.Clear();
        var done = 0;
        while (done < frames)
        {
            if (Music.IsPlaying && Music.SamplesToNextStep <= 0)
            {
                Music.TriggerStep();
            }

            var n = frames - done;
            if (Music.IsPlaying)
            {
                n = System.Math.Min(n, Music.SamplesToNextStep);
            }

            Mixer.MixVoices(stereo.Slice(done * Channels, n * Channels), n);
            if (Music.IsPlaying)
            {
                Music.Advance(n);
            }

            done += n;
        }

        Mixer.Finish(stereo, frames);
    }

    /// <summary>Moves the voices and the tune on by <paramref name="frames"/> sample frames unheard, the tune's notes still starting on their steps.</summary>
    private void Advance(int frames)
    {
        var done = 0;
        while (done < frames)
        {
            if (Music.IsPlaying && Music.SamplesToNextStep <= 0)
            {
                Music.TriggerStep();
            }

            var n = Music.IsPlaying ? System.Math.Min(frames - done, Music.SamplesToNextStep) : frames - done;
            Mixer.AdvanceVoices(n);
            if (Music.IsPlaying)
            {
                Music.Advance(n);
            }

            done += n;
        }
    }
}
