using System.Diagnostics;
using System.Globalization;
using PoseStack.Engine;

namespace PoseStack.Desktop.Hosting;

/// <summary>Runs the engine without a window: frames of exactly 1/60 s, back to back, as fast as they go.</summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Runs frames until <paramref name="maxFrames"/> (when set) or until the game quits; returns the frames run.</summary>
    public static long Run(GameEngine engine, int? maxFrames)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while ((maxFrames is null || frames < maxFrames.Value) && !engine.QuitRequested)
        {
            engine.Input.BeginFrame();
            engine.RunFrame(FrameSeconds);
            frames++;
        }

        var why = engine.QuitRequested ? "the game quit" : "frame limit";
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"headless: {frames} frames in {clock.Elapsed.TotalSeconds:0.000} s ({why})"));
        return frames;
    }
}
