using PoseStack.Engine;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Watches the log for the line that ends a round and says when an <c>--until</c> run should stop.
/// The log line is what the round reports its end with, so either host stops on exactly what a
/// reader of the log sees.
/// </summary>
public sealed class RoundEndWatch : IDisposable
{
    public const string WonLine = "ゲームクリア";

    public const string LostLine = "ゲームオーバー";

    private readonly Logger _log;
    private readonly StopCondition _until;

    public RoundEndWatch(Logger log, StopCondition until)
    {
        _log = log;
        _until = until;
        _log.Written += OnWritten;
    }

    /// <summary>True once a round has ended in the way the run waits for.</summary>
    public bool Reached { get; private set; }

    /// <summary>Why the run stops, for the host's closing line.</summary>
    public string Reason => _until switch
    {
        StopCondition.Clear => "a round was won",
        StopCondition.Over => "a round was lost",
        _ => "a round ended",
    };

    public void Dispose() => _log.Written -= OnWritten;

    private void OnWritten(LogEntry entry)
    {
        var wanted = entry.Message switch
        {
            WonLine => _until is StopCondition.Clear or StopCondition.End,
            LostLine => _until is StopCondition.Over or StopCondition.End,
            _ => false,
        };
        Reached |= wanted;
    }
}
