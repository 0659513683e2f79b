using System.Diagnostics;
using PoseStack.Engine;
using PoseStack.Engine.Audio;
using PoseStack.Game.Content;

namespace PoseStack.Bench;

/// <summary>
/// The cost of the frame's mix: 16 effect voices at once (the game's own sounds, looped so they
/// keep sounding, at assorted pitches and pans) with the round's tune playing over them, mixed a
/// frame of 800 samples at a time as the engine does at the end of every frame.
/// </summary>
public sealed class AudioBench : IBenchGroup
{
    private const int Voices = 16;
    private const int WarmUpFrames = 600;
    private const int FramesPerRun = 2000;
    private const int Runs = 15;
    private const float Frame = 1f / 60f;

    public string Name => "audio";

    public void Run(BenchReport report)
    {
        var data = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
        using var engine = new GameEngine(new EngineOptions { DataDirectory = data, LogToFile = false, LogToConsole = false });
        var audio = engine.Audio;
        var sounds = GameSounds.Shared;
        SoundClip[] effects = [sounds.Pop, sounds.Stretch, sounds.Whoosh, sounds.Thud, sounds.Creak, sounds.Jingle, sounds.Slide];
        for (var i = 0; i < Voices; i++)
        {
            var source = effects[i % effects.Length];
            var looped = new SoundClip(source.Name, source.Samples, maxVoices: Voices, loops: true);
            audio.Mixer.Play(looped, 0.3f, 0.8f + (0.05f * i), ((i % 5) - 2) * 0.4f);
        }

        audio.Music.Load(GameSounds.Tempo, 4, 16, sounds.Tune);
        audio.Music.Play();

        var build = Stopwatch.StartNew();
        _ = GameSounds.Make();
        report.Figure("sounds.build.ms", build.Elapsed.TotalMilliseconds, "ms");

        // Where the mix goes costs the sink; this one takes it and does nothing.
        audio.AddSink(new Discard());
        for (var i = 0; i < WarmUpFrames; i++)
        {
            audio.MixFrame(Frame);
        }

        var microseconds = new double[Runs];
        var bytes = new double[Runs];
        var voices = 0;
        for (var r = 0; r < Runs; r++)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            for (var i = 0; i < FramesPerRun; i++)
            {
                audio.MixFrame(Frame);
            }

            var elapsed = Stopwatch.GetElapsedTime(started);
            bytes[r] = (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / FramesPerRun;
            microseconds[r] = elapsed.TotalMicroseconds / FramesPerRun;
            voices = Math.Max(voices, audio.Mixer.ActiveVoices);
        }

        Array.Sort(microseconds);
        Array.Sort(bytes);
        report.Figure("mix.16_voices_and_music.frame", microseconds[Runs / 2], "us");
        report.Figure("mix.16_voices_and_music.frame.max", microseconds[^1], "us");
        report.Figure("mix.16_voices_and_music.bytes", bytes[Runs / 2], "B");
        report.Figure("mix.16_voices_and_music.bytes.max", bytes[^1], "B");
        report.Figure("mix.voices", voices, "voices");
        report.Figure("mix.samples_per_frame", audio.FrameLength, "samples");
    }

    private sealed class Discard : IAudioSink
    {
        public void Write(ReadOnlySpan<float> stereo)
        {
        }
    }
}
