/*
 * Checks the mixer's output sample by sample, along with its voice slots, limiter, muting and
 * timing. Some tests call Render directly and choose the block length themselves; others run
 * engine frames and read the blocks handed to a sink. Most clips hold one constant value, so an
 * expected sample is just value times gain times the pan factor. Blocks are interleaved stereo:
 * the left sample of sample frame n is at index 2n, the right one at 2n + 1, and [^2] is the last
 * left sample.
 */
using PoseStack.Engine.Audio;

namespace PoseStack.Engine.Tests.Audio;

public class AudioMixerTests
{
    private static SoundClip Constant(float value, int length, int maxVoices = 4, bool loops = false, string name = "c")
    {
        var samples = new float[length];
        Array.Fill(samples, value);
        return new SoundClip(name, samples, maxVoices, loops);
    }

    /// <summary>
    /// Mixes straight from the audio system without running an engine frame; frames counts stereo
    /// pairs, so the array is that many times the channel count.
    /// </summary>
    private static float[] Render(GameEngine engine, int frames)
    {
        var block = new float[frames * AudioSystem.Channels];
        engine.Audio.Render(block, frames);
        return block;
    }

    /// <summary>
    /// Gives 0 for an empty span, and otherwise 0 only when each sample is exactly silent.
    /// </summary>
    private static float MaxAbs(ReadOnlySpan<float> samples)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        return max;
    }

    [Theory]
    [InlineData(0f, 1f, 1000)]
    [InlineData(-1f, 1f, 1000)]
    [InlineData(1f, 1f, 1000)]
    [InlineData(0f, 2f, 500)]
    [InlineData(0.5f, 0.5f, 2000)]
    public void AVoiceStartsOnTheBlocksFirstSampleAtItsPanAndPlaysForItsLengthOverItsPitch(float pan, float pitch, int heardSamples)
    {
        using var engine = TestEngines.Create();
        engine.Audio.Mixer.Play(Constant(0.5f, 1000), gain: 0.8f, pitch: pitch, pan: pan);
        var mix = Render(engine, 3000);

        // Maps pan -1, 0 and 1 to angles 0, π/4 and π/2, so the squares of the two factors add up
        // to 1. The 0.4 is the clip's 0.5 times the gain 0.8; at the centre each side gets about
        // 0.283.
        var angle = (pan + 1f) * MathF.PI / 4f;
        var (left, right) = (0.4f * MathF.Cos(angle), 0.4f * MathF.Sin(angle));
        Assert.Equal(left, mix[0], 5);
        Assert.Equal(right, mix[1], 5);
        Assert.Equal(left, mix[2 * (heardSamples - 2)], 5);
        Assert.Equal(right, mix[(2 * (heardSamples - 2)) + 1], 5);
        // Pitch divides the length: 1000 samples at pitch 2 are heard for 500 sample frames, at
        // 0.5 for 2000. From that point on the output must be exactly zero.
        Assert.Equal(0f, mix[2 * heardSamples]);
        Assert.Equal(0f, MaxAbs(mix.AsSpan(2 * heardSamples)));
        Assert.Equal(0, engine.Audio.Mixer.ActiveVoices);
    }

    /// <summary>Wherever in a frame a sound is started (a frame update, a routine at the end of the frame), it begins on the first sample of that frame's block.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASoundStartedDuringAFrameBeginsOnTheFirstSampleOfThatFramesBlock(bool atEndOfFrame)
    {
        using var engine = TestEngines.WithScene();
        var blocks = new List<float[]>();
        engine.Audio.AddSink(new Blocks(blocks));
        // The behaviour counts frames from 1 and the list from 0, so its third frame is blocks[2].
        // The 4000 samples fill five blocks of 800, so blocks[3] still sounds.
        new SceneObject("player").AddBehaviour(new PlaysOnFrame { Frame = 3, Clip = Constant(0.5f, 4000), AtEndOfFrame = atEndOfFrame });

        engine.RunFrames(5);
        Assert.Equal(0f, MaxAbs(blocks[1]));
        Assert.Equal(0.5f * MathF.Cos(MathF.PI / 4f), blocks[2][0], 5);
        Assert.Equal(0.5f * MathF.Cos(MathF.PI / 4f), blocks[3][0], 5);
    }

    [Fact]
    public void AClipSoundsOnAtMostItsVoiceCountAndNoPileOfVoicesPassesTheCeiling()
    {
        using var engine = TestEngines.Create();
        var mixer = engine.Audio.Mixer;
        var thud = Constant(0.3f, 48_000, maxVoices: 3, name: "thud");
        for (var i = 0; i < 20; i++)
        {
            mixer.Play(thud);
        }

        // Started in one frame, the ones pushed out are never heard: only the newest three sound.
        var mix = Render(engine, 1000);
        // Three voices at centre pan give 3 × 0.3 × 0.707, about 0.636; a pushed-out voice still
        // fading would raise this first sample.
        Assert.Equal(3 * 0.3f * MathF.Cos(MathF.PI / 4f), mix[0], 4);
        Assert.Equal(3, mixer.ActiveVoices);
        Assert.Equal(3 * 0.3f * MathF.Cos(MathF.PI / 4f), mix[^2], 4);
        Assert.Equal(1f, mixer.LimiterGain);

        // Once they sound, a further start fades the oldest out: for a moment four overlap.
        mixer.Play(thud);
        mix = Render(engine, 1000);
        // The fading fourth voice lifts the first sample to about 0.849, and by the end of the
        // block the level is back at 0.636.
        Assert.Equal(4 * 0.3f * MathF.Cos(MathF.PI / 4f), mix[0], 4);
        Assert.Equal(3 * 0.3f * MathF.Cos(MathF.PI / 4f), mix[^2], 4);
        Assert.Equal(3, mixer.ActiveVoices);

        // A collapse: every slot playing its own loud sound, each alone within full scale.
        for (var i = 0; i < AudioMixer.VoiceCount; i++)
        {
            // A new clip each time, so the per-clip voice limit does not thin the pile; the pans
            // cycle through left, centre and right.
            mixer.Play(Constant(0.9f, 48_000, name: $"loud{i}"), pan: (i % 3) - 1f);
        }

        mix = Render(engine, 4800);
        Assert.Equal(AudioMixer.VoiceCount, mixer.ActiveVoices);
        // The lower bound matters too: the limiter must hold the peak under the ceiling without
        // pressing it more than 1% below.
        Assert.InRange(MaxAbs(mix), AudioMixer.Ceiling * 0.99f, AudioMixer.Ceiling);
        Assert.True(mixer.LimiterGain < 0.1f, $"limiter at {mixer.LimiterGain}");
    }

    [Fact]
    public void AHandleOfAVoiceThatEndedLeavesTheSoundNowInItsSlotAlone()
    {
        using var engine = TestEngines.Create();
        var mixer = engine.Audio.Mixer;
        var first = mixer.Play(Constant(0.5f, 100, name: "short"));
        Render(engine, 200);
        Assert.False(mixer.IsPlaying(first));

        var second = mixer.Play(Constant(0.5f, 10_000, name: "long"));
        // A precondition for the rest: unless the slot is reused, the stale handle could not reach
        // the second sound anyway.
        Assert.Equal(first.Index, second.Index);
        // Both calls through the old handle must do nothing, so a handle has to be told apart by
        // more than its index.
        mixer.SetGain(first, 0f);
        mixer.Stop(first);
        var mix = Render(engine, 2000);
        Assert.True(mixer.IsPlaying(second));
        Assert.Equal(0.5f * MathF.Cos(MathF.PI / 4f), mix[^2], 5);
    }

    [Fact]
    public void MutingRampsToExactSilenceWhileTheVoicesPlayOnAndUnmutingBringsThemBack()
    {
        using var engine = TestEngines.Create();
        var mixer = engine.Audio.Mixer;
        // Only 480 samples long, so it is looping that keeps it alive through the 3000 sample
        // frames rendered here.
        var loop = mixer.Play(Constant(0.5f, 480, loops: true));
        Render(engine, 1000);

        mixer.Muted = true;
        var muted = Render(engine, 1000);
        // Skips the first 500 sample frames, which leaves the ramp that long to reach exact zero.
        // The very first sample, about 0.354 before muting, must still be above 0.3.
        Assert.Equal(0f, MaxAbs(muted.AsSpan(2 * 500)));
        Assert.True(MathF.Abs(muted[0]) > 0.3f, "the mute cut in at once instead of ramping");
        Assert.True(mixer.IsPlaying(loop));

        mixer.Muted = false;
        mixer.MasterGain = 0.25f;
        var back = Render(engine, 1000);
        // Read at the block's end, after the gain has settled: 0.25 × 0.5 × 0.707 is about 0.088.
        Assert.Equal(0.25f * 0.5f * MathF.Cos(MathF.PI / 4f), back[^2], 5);
    }

    [Fact]
    public void EachFrameMixesTheSamplesOfItsTimeAndAStallMixesNoMoreThanItsCap()
    {
        using var engine = TestEngines.Create();
        var audio = engine.Audio;
        var blocks = new List<int>();
        audio.AddSink(new BlockCounter(blocks));

        engine.RunFrames(600);
        Assert.Equal(600 * 800, audio.SamplesMixed);
        Assert.All(blocks, n => Assert.Equal(800 * AudioSystem.Channels, n));

        engine.RunFrames(1, 1.5f);
        // The long frame is cut to MaxFrameSeconds; the count is truncated to whole sample frames
        // before it is multiplied by the channels.
        Assert.Equal((int)(AudioSystem.SampleRate * AudioSystem.MaxFrameSeconds) * AudioSystem.Channels, blocks[^1]);
    }

    /// <summary>A headless run writes no file: nothing is rendered, yet every voice ends, and the tune steps, when it would have heard.</summary>
    [Fact]
    public void WithoutASinkTheVoicesAndTheTuneMoveOnInTimeUnheard()
    {
        (int Voices, int Step, bool Short, bool Looping)[] Run(bool heard)
        {
            using var engine = TestEngines.Create();
            if (heard)
            {
                engine.Audio.AddSink(new BlockCounter([]));
            }

            var mixer = engine.Audio.Mixer;
            var blip = Constant(0.1f, 700, name: "blip");
            engine.Audio.Music.Load(100f, 4, 4, new MusicTrack("t", blip, "C4", 1f, 0f, "C4 . E4 C5"));
            engine.Audio.Music.Play();
            // At pitch 1.5 the 2000 samples last about 1333 sample frames, so this voice ends
            // during the second frame of 800. The loop ends only through the Stop at frame 20, so
            // both ways of ending are compared.
            var shortOne = mixer.Play(Constant(0.2f, 2000, name: "short"), pitch: 1.5f);
            var loop = mixer.Play(Constant(0.2f, 500, loops: true, name: "loop"));
            var states = new List<(int, int, bool, bool)>();
            for (var f = 0; f < 30; f++)
            {
                if (f == 20)
                {
                    mixer.Stop(loop);
                }

                engine.RunFrames(1);
                states.Add((mixer.ActiveVoices, engine.Audio.Music.Step, mixer.IsPlaying(shortOne), mixer.IsPlaying(loop)));
            }

            // Proves the two runs really differ in rendering; otherwise the comparison below could
            // match two identical runs.
            Assert.Equal(heard ? 800 : 0, engine.Audio.FrameLength);
            return [.. states];
        }

        Assert.Equal(Run(heard: true), Run(heard: false));
    }

    [Fact]
    public void TheSameCallsGiveTheSameSamplesInAnotherEngine()
    {
        float[] Run()
        {
            using var engine = TestEngines.Create();
            // Built afresh in each run, so the generated noise has to repeat exactly as well as
            // the mixing.
            var clip = new SoundBuilder(0.3f, 5).Noise(1f, new Envelope(0.01f, 0.1f, 0.19f)).LowPass(2000f, 300f).Build("n", 2);
            var all = new List<float>();
            var sink = new Collector(all);
            engine.Audio.AddSink(sink);
            for (var f = 0; f < 40; f++)
            {
                // Starts at frames 0, 7, 14, 21, 28 and 35, with the pitch rising from 1 to 1.35
                // and the pan stepping through -1, 0 and 1.
                if (f % 7 == 0)
                {
                    engine.Audio.Mixer.Play(clip, 0.9f, 1f + (f * 0.01f), (f % 3) - 1f);
                }

                engine.RunFrames(1);
            }

            return [.. all];
        }

        var a = Run();
        // Two silent runs would also be equal, so the output must first be shown to hold sound.
        Assert.True(MaxAbs(a) > 0.1f);
        Assert.Equal(a, Run());
    }

    private sealed class PlaysOnFrame : Behaviour
    {
        public int Frame;
        public SoundClip Clip = null!;
        public bool AtEndOfFrame;
        private int _frames;

        protected override void OnEveryFrame()
        {
            // Counts before comparing, so the first update is frame 1, and the equality makes the
            // clip start once only.
            if (++_frames == Frame)
            {
                if (AtEndOfFrame)
                {
                    StartRoutine(PlayAtEndOfFrame());
                }
                else
                {
                    Engine.Audio.Mixer.Play(Clip);
                }
            }
        }

        private System.Collections.IEnumerator PlayAtEndOfFrame()
        {
            // Resumes late in the same frame, after the updates, and the sound must still make
            // that frame's block.
            yield return WaitForEndOfFrame.Instance;
            Engine.Audio.Mixer.Play(Clip);
        }
    }

    private sealed class Blocks(List<float[]> blocks) : IAudioSink
    {
        /// <summary>
        /// A span cannot be kept in a list, so each block is copied.
        /// </summary>
        public void Write(ReadOnlySpan<float> stereo) => blocks.Add(stereo.ToArray());
    }

    private sealed class BlockCounter(List<int> blocks) : IAudioSink
    {
        /// <summary>
        /// Counts floats over both channels: a frame of 800 sample frames is recorded as 1600.
        /// </summary>
        public void Write(ReadOnlySpan<float> stereo) => blocks.Add(stereo.Length);
    }

    /// <summary>
    /// Joins the blocks into one stream, so two runs are compared sample by sample over their whole
    /// length.
    /// </summary>
    private sealed class Collector(List<float> samples) : IAudioSink
    {
        public void Write(ReadOnlySpan<float> stereo)
        {
            foreach (var s in stereo)
            {
                samples.Add(s);
            }
        }
    }
}
