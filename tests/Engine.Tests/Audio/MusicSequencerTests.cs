/*
 * Checks the music sequencer by running engine frames and measuring where sound starts and stops
 * in the mix. A test loads a one-track pattern, adds a Collector as an audio sink, runs frames,
 * and passes the gathered stereo samples to Runs, which reduces them to start and length pairs.
 * The remaining tests cover turning note names into semitones and refusing bad ones.
 */
using PoseStack.Engine.Audio;

namespace PoseStack.Engine.Tests.Audio;

public class MusicSequencerTests
{
    /// <summary>Where each run of non-zero left samples starts, and how long it lasts.</summary>
    private static List<(int Start, int Length)> Runs(float[] stereo)
    {
        var runs = new List<(int, int)>();
        var start = -1;
        // The loop goes one index past the last stereo pair, where on is forced to false, so a run
        // still sounding at the end of the mix is closed and counted too.
        for (var i = 0; i <= stereo.Length / 2; i++)
        {
            var on = i < stereo.Length / 2 && stereo[2 * i] != 0f;
            if (on && start < 0)
            {
                start = i;
            }
            else if (!on && start >= 0)
            {
                runs.Add((start, i - start));
                start = -1;
            }
        }

        return runs;
    }

    [Fact]
    public void NotesStartOnTheSampleTheirStepBeginsAndAKeyChangeWaitsForTheNextBar()
    {
        using var engine = TestEngines.Create();
        // A constant non-zero level makes each note one unbroken run; a waveform crossing zero
        // would be split into several.
        var blip = new SoundClip("blip", Enumerable.Repeat(0.5f, 1200).ToArray(), maxVoices: 4);
        var music = engine.Audio.Music;
        music.Load(120f, 4, 4, new MusicTrack("t", blip, "C4", 1f, 0f, "C4 . C4 C4"));
        Assert.Equal(6000, music.SamplesPerStep);
        music.Play();

        // Frames of 800 samples cut the steps at odd places; the notes still land on the step.
        var mix = new List<float>();
        engine.Audio.AddSink(new Collector(mix));
        // Eight frames are 6400 samples, so the key change is asked for inside the second step of
        // bar one. The next 52 frames bring the total to 48,000 samples, exactly two bars of four
        // 6000-sample steps.
        engine.RunFrames(8);
        music.SetKey(12);
        engine.RunFrames(52);

        var runs = Runs([.. mix]);
        // Bar one in the old key even after the change was asked for mid-bar; bar two an octave up, twice as fast.
        Assert.Equal([(0, 1200), (12_000, 1200), (18_000, 1200), (24_000, 600), (36_000, 600), (42_000, 600)], runs);
        Assert.Equal(12, music.Key);
    }

    [Fact]
    public void StoppingLetsTheNotesRingOutAndPlayingStartsFromTheTop()
    {
        using var engine = TestEngines.Create();
        var blip = new SoundClip("blip", Enumerable.Repeat(0.5f, 3000).ToArray());
        var music = engine.Audio.Music;
        music.Load(120f, 4, 4, new MusicTrack("t", blip, "C4", 1f, 0f, "C4 C4 C4 C4"));
        music.Play();
        engine.RunFrames(10);
        // After 8000 samples the steps at 0 and 6000 have begun, so Step names the one due next,
        // at 12,000.
        Assert.Equal(2, music.Step);

        music.Stop();
        var mix = new List<float>();
        engine.Audio.AddSink(new Collector(mix));
        engine.RunFrames(10);
        Assert.Equal(2, music.Step);
        var runs = Runs([.. mix]);
        // The note begun at 6000 lasts to 9000, so its last 1000 samples open this mix. A
        // sequencer still running would add a second run at 12,000.
        Assert.Equal(0, runs[0].Start);
        Assert.Single(runs);

        music.Play();
        Assert.Equal(0, music.Step);
    }

    /// <summary>
    /// The expected value is twelve per octave away from 4 plus the semitones above C: Bb5 is 12 +
    /// 10 = 22, F#3 is -12 + 6 = -6.
    /// </summary>
    [Theory]
    [InlineData("C4", 0)]
    [InlineData("A4", 9)]
    [InlineData("F#3", -6)]
    [InlineData("Bb5", 22)]
    [InlineData("c2", -24)]
    [InlineData("B8", 59)]
    public void NoteNamesCountSemitonesFromMiddleC(string name, int semitones) =>
        Assert.Equal(semitones, MusicTrack.ParseNote("t", name));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C9")]
    [InlineData("C-1")]
    [InlineData("#4")]
    [InlineData("")]
    public void AWordThatIsNoNoteIsRefusedWithTheTrackNamed(string word)
    {
        var e = Assert.Throws<FormatException>(() => MusicTrack.ParseNote("bass", word));
        Assert.Contains("track 'bass'", e.Message, StringComparison.Ordinal);
    }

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
