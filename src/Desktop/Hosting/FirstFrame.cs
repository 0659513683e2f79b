using System.Diagnostics;
using System.Globalization;
using PoseStack.Engine;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// The start-up cost as the user feels it: one log line when a host has presented its first frame,
/// with the time since the operating system started the process (runtime start and JIT included).
/// </summary>
public static class FirstFrame
{
    /// <summary>The start of the line, for anyone looking for it in the log or on standard output.</summary>
    public const string Marker = "first frame presented";

    private static long s_processStartTicks;

    /// <summary>
    /// Reads when the process started, on any thread, so that the line is written as soon as the
    /// frame is shown: the first read sets up the process API, some milliseconds.
    /// </summary>
    public static void ReadProcessStart() => Volatile.Write(ref s_processStartTicks, ProcessStart().Ticks);

    public static void Log(GameEngine engine, string host)
    {
        var ticks = Volatile.Read(ref s_processStartTicks);
        var started = ticks != 0 ? new DateTime(ticks, DateTimeKind.Local) : ProcessStart();
        var seconds = (DateTime.Now - started).TotalSeconds;
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Marker} ({host}), {seconds:0.000} s after the process started"));
    }

    private static DateTime ProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime;
    }
}
