using System.Diagnostics;
using System.Globalization;
using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace PoseStack.Desktop.Hosting;

/// <summary>Runs the engine without a window: frames of exactly 1/60 s, back to back, as fast as they go.</summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Runs frames until <paramref name="maxFrames"/> (when set), until the game quits, until the
    /// round end that <paramref name="until"/> waits for has been logged, until a signal asks the
    /// game to quit, or, with a script and no frame limit, until the script has been played; returns the frames run.
    /// </summary>
    public static long Run(GameEngine engine, int? maxFrames, InputScripting? scripting = null, RoundEndWatch? until = null, QuitSignals? signals = null)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        var untilScriptEnds = maxFrames is null && scripting is { Replays: true };
        while ((maxFrames is null || frames < maxFrames.Value) && !engine.QuitRequested && !(untilScriptEnds && scripting!.Finished) && until is not { Reached: true } && signals?.Received is null)
        {
            RunFrame(engine, scripting);
            frames++;
            if (frames == 1)
            {
                FirstFrame.Log(engine, "headless");
            }
        }

        var why = signals?.Received is string signal ? signal
            : until is { Reached: true } ? until.Reason
            : engine.QuitRequested ? "the game quit"
            : untilScriptEnds && scripting!.Finished ? "the script ended"
            : "frame limit";
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"headless: {frames} frames in {clock.Elapsed.TotalSeconds:0.000} s ({why})"));
        return frames;
    }

    /// <summary>
    /// One headless frame. Without a window there are no devices; <paramref name="fill"/> stands in
    /// for them (a program playing through the pointer), before the script replays or records the frame.
    /// </summary>
    public static void RunFrame(GameEngine engine, InputScripting? scripting, Action<PlatformInput>? fill = null)
    {
        fill?.Invoke(engine.Input);
        scripting?.Apply(engine);
        var screenshot = Screenshots.Requested(engine);
        engine.RunFrame(FrameSeconds);
        Screenshots.TakeOnF12(engine, screenshot);
    }
}
