namespace PoseStack.Engine;

/// <summary>The running engine's log, for code that has no engine at hand.</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var log = GameEngine.Current?.Log;
        if (log is null)
        {
            // The same one line per message that the engine's log writes.
            Console.Error.WriteLine(level == LogLevel.Info ? LineText.Cut(message, Logger.MaxMessageLength) : LineText.Escape(message, Logger.MaxMessageLength));
            return;
        }

        switch (level)
        {
            case LogLevel.Warning: log.Warning(message); break;
            case LogLevel.Error: log.Error(message); break;
            default: log.Info(message); break;
        }
    }
}
