/*
 * Loads one scene of counting behaviours into a headless engine, warms it up, then times repeated
 * batches of frames. Each batch yields an average time and an average allocation per frame, and
 * the reported figures are medians or maxima over those batch averages. The engine lives for the
 * whole run, so all batches step the same scene.
 */
using System.Diagnostics;
using PoseStack.Engine;

namespace PoseStack.Bench;

/// <summary>The engine core's per-frame cost: an empty scene with many behaviours that each do a little every frame.</summary>
public sealed class CoreBench : IBenchGroup
{
    private const int Behaviours = 1000;
    private const int WarmUpFrames = 300;
    private const int FramesPerRun = 1000;
    private const int Runs = 15;
    private const float Frame = 1f / 60f;

    public string Name => "core";

    public void Run(BenchReport report)
    {
        var data = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
        using var engine = new GameEngine(new EngineOptions { DataDirectory = data, LogToFile = false, LogToConsole = false });
        engine.Scenes.Register("Empty", _ =>
        {
            for (var i = 0; i < Behaviours; i++)
            {
                new SceneObject("Counter").AddBehaviour<Counter>();
            }
        });
        engine.Scenes.LoadNow("Empty");

        RunFrames(engine, WarmUpFrames);

        var nanoseconds = new double[Runs];
        var bytes = new double[Runs];
        for (var r = 0; r < Runs; r++)
        {
            // The byte counter is read outside the timed span on both sides, so its own cost stays
            // out of the time.
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            RunFrames(engine, FramesPerRun);
            var elapsed = Stopwatch.GetElapsedTime(started);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            nanoseconds[r] = elapsed.TotalNanoseconds / FramesPerRun;
            // The cast keeps fractions: 500 bytes over 1000 frames reports 0.5, not 0.
            bytes[r] = (double)allocated / FramesPerRun;
        }

        var frameNs = Median(nanoseconds);
        report.Figure("everyframe.per_behaviour", frameNs / Behaviours, "ns");
        // This 1000 turns nanoseconds into microseconds and is unrelated to Behaviours; a 50,000
        // ns frame reports 50 us here and 50 ns per behaviour above.
        report.Figure("frame.1000_behaviours", frameNs / 1000.0, "us");
        report.Figure("frame.bytes", Median(bytes), "B");
        // The worst batch's average, not the worst single frame.
        report.Figure("frame.bytes.max", Max(bytes), "B");
    }

    private static void RunFrames(GameEngine engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.RunFrame(Frame);
        }
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, leaving the caller's array in run order. With 15 values the result is
        // index 7; an even count averages the middle two.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static double Max(double[] values)
    {
        // Needs at least one value.
        var max = values[0];
        for (var i = 1; i < values.Length; i++)
        {
            max = System.Math.Max(max, values[i]);
        }

        return max;
    }

    /// <summary>Trivial work, so the figure is the engine's cost of calling it.</summary>
    private sealed class Counter : Behaviour
    {
        private int _count;

        protected override void OnEveryFrame() => _count++;
    }
}
