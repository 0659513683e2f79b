using System.Globalization;
using EngineLog = PoseStack.Engine.Log;

namespace BaseSystem;

/// <summary>The frame's logging facade over the platform log. Every build type logs.</summary>
public static class GameDebug
{
    private const string DetailsFormat = "{0}\nMethod:{1}|Line:{2}|Message:{3}";

    public static void Log(object? o) => EngineLog.Info(TextOf(o));

    public static void LogWarning(object? o) => EngineLog.Warning(TextOf(o));

    public static void LogError(object? o) => EngineLog.Error(TextOf(o));

    /// <summary>One info entry of two lines: the file path, then method, line and message.</summary>
    public static void DetailsLog(string message, string filePath, string methodName, int line) =>
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, DetailsFormat, filePath, methodName, line, message));

    private static string TextOf(object? o) => o?.ToString() ?? "Null";
}
