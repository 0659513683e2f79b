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

    public static void Log(GameEngine engine, string host)
    {
        using var process = Process.GetCurrentProcess();
        var seconds = (DateTime.Now - process.StartTime).TotalSeconds;
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Marker} ({host}), {seconds:0.000} s after the process started"));
    }
}
