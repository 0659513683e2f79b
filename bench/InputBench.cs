using System.Diagnostics;
using System.Numerics;
using BaseSystem;
using PoseStack.Desktop.Hosting;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Game.Content;

namespace PoseStack.Bench;

/// <summary>
/// Four fingers down and moving: the input manager's frame step alone, a whole engine frame with
/// only the persistent application frame loaded, and the window's device events made into a
/// frame's input. Time per frame (median of repeated runs) and managed bytes allocated per frame.
/// </summary>
public sealed class InputBench : IBenchGroup
{
    private const int Fingers = 4;
    private const int Runs = 7;
    private const int StepFrames = 100_000;
    private const int EngineFrames = 20_000;

    public string Name => "input";

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = dir,
            LogToFile = false,
            LogToConsole = false,
            Platform = PlatformKind.Handheld,
        });
        engine.Scenes.Register("Bench", _ => { });
        GameContent.Start(engine, "Bench");

        var frame = 0;
        FillTouches(engine.Input, frame++, TouchPhase.Began);
        engine.RunFrame(1f / 60f);
        var manager = InputManager.instance ?? throw new InvalidOperationException("the frame made no input manager");

        // Warm up both paths so tiered compilation has settled before anything is timed.
        for (var i = 0; i < StepFrames; i++)
        {
            FillTouches(engine.Input, frame++, TouchPhase.Moved);
            manager.UpdateInput();
        }

        for (var i = 0; i < EngineFrames; i++)
        {
            FillTouches(engine.Input, frame++, TouchPhase.Moved);
            engine.RunFrame(1f / 60f);
        }

        if (manager.touchCount != Fingers)
        {
            throw new InvalidOperationException($"expected {Fingers} fingers, the manager saw {manager.touchCount}");
        }

        var stepNs = new double[Runs];
        var stepBytes = new double[Runs];
        var frameNs = new double[Runs];
        var frameBytes = new double[Runs];
        for (var run = 0; run < Runs; run++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < StepFrames; i++)
            {
                FillTouches(engine.Input, frame++, TouchPhase.Moved);
                manager.UpdateInput();
            }

            stepNs[run] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / StepFrames;
            stepBytes[run] = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)StepFrames;

            bytes = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < EngineFrames; i++)
            {
                FillTouches(engine.Input, frame++, TouchPhase.Moved);
                engine.RunFrame(1f / 60f);
            }

            frameNs[run] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / EngineFrames;
            frameBytes[run] = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)EngineFrames;
        }

        report.Figure("manager.frame.time", Median(stepNs), "ns");
        report.Figure("manager.frame.bytes", Median(stepBytes), "B");
        report.Figure("engine.frame.time", Median(frameNs), "ns");
        report.Figure("engine.frame.bytes", Median(frameBytes), "B");
        MeasureDeviceEvents(report, engine.Input);

        engine.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder does not change a figure.
        }
    }

    /// <summary>
    /// The window's device events turned into a frame's input: a mouse reporting 16 moves a frame,
    /// a quick click and an instant key press every tenth frame, four fingers moving on a touch screen.
    /// </summary>
    private static void MeasureDeviceEvents(BenchReport report, PlatformInput input)
    {
        var devices = new DeviceInput(mouseAsTouch: false);
        var events = new DeviceEventQueue();
        var space = DeviceInput.KeyCode(Key.Space);
        var frame = 0;
        for (var i = 0; i < StepFrames; i++)
        {
            DeviceFrame(devices, events, input, space, frame++);
        }

        var ns = new double[Runs];
        var bytes = new double[Runs];
        for (var run = 0; run < Runs; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < StepFrames; i++)
            {
                DeviceFrame(devices, events, input, space, frame++);
            }

            ns[run] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / StepFrames;
            bytes[run] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)StepFrames;
        }

        // A click's release takes a frame of its own, and what came after it waits for the next.
        if (events.Count > 64 || events.Dropped > 0)
        {
            throw new InvalidOperationException($"device events pile up: {events.Count} queued, {events.Dropped} dropped");
        }

        report.Figure("device.frame.time", Median(ns), "ns");
        report.Figure("device.frame.bytes", Median(bytes), "B");
    }

    private static void DeviceFrame(DeviceInput devices, DeviceEventQueue events, PlatformInput input, int space, int frame)
    {
        for (var m = 0; m < 16; m++)
        {
            events.Add(new DeviceEvent(DeviceEventKind.PointerMoved, 0, 100 + (frame + m) % 200, 300));
        }

        for (var f = 0; f < Fingers; f++)
        {
            events.Add(new DeviceEvent(frame == 0 ? DeviceEventKind.FingerDown : DeviceEventKind.FingerMoved, f, 0.2f + 0.1f * f, 0.3f + (frame % 50) * 0.01f));
        }

        if (frame % 10 == 0)
        {
            events.Add(new DeviceEvent(DeviceEventKind.ButtonPressed, 0, 120, 300));
            events.Add(new DeviceEvent(DeviceEventKind.ButtonReleased, 0, 120, 300));
            events.Add(new DeviceEvent(DeviceEventKind.KeyPressed, space, 0, 0));
            events.Add(new DeviceEvent(DeviceEventKind.KeyReleased, space, 0, 0));
        }

        // No frame runs here to end the last one's snapshot.
        input.EndFrame();
        devices.Fill(input, events, touchScreen: true);
    }

    /// <summary>The platform's report for one frame: four fingers circling in different places.</summary>
    private static void FillTouches(PlatformInput input, int frame, TouchPhase phase)
    {
        input.EndFrame();
        var angle = frame * 0.05f;
        for (var f = 0; f < Fingers; f++)
        {
            var centre = new Vector2(100 + 110 * f, 300 + 90 * f);
            var p = centre + new Vector2(MathF.Cos(angle + f), MathF.Sin(angle + f)) * 40f;
            input.Touches.Add(new TouchPoint(f, phase, p));
        }
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
