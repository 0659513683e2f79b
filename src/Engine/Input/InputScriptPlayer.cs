namespace PoseStack.Engine.Input;

/// <summary>
/// Replays an <see cref="InputScript"/> into the platform snapshot, one frame at a time. The host
/// calls <see cref="Apply"/> after <see cref="PlatformInput.BeginFrame"/> and before the frame
/// runs, with the number of the frame about to run (<c>engine.Time.FrameCount + 1</c>).
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    private readonly ScriptedInputState _state;
    private int _next;
    private long _lastApplied;

    public InputScriptPlayer(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        _script = script;
        _state = new ScriptedInputState(MostTouchesInOneFrame(script.EventSpan));
    }

    public InputScript Script => _script;

    /// <summary>The last frame with an event; 0 for an empty script.</summary>
    public int LastFrame => _script.LastFrame;

    /// <summary>True once the last frame with an event has been applied: a host may stop after this frame.</summary>
    public bool IsFinished => _lastApplied >= _script.LastFrame;

    /// <summary>
    /// Fills <paramref name="input"/> for <paramref name="frame"/>. Frames must increase; events of
    /// frames that were skipped still change what persists (button, pointer, fingers) but report
    /// nothing of their own.
    /// </summary>
    public void Apply(PlatformInput input, long frame)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (frame <= _lastApplied)
        {
            throw new ArgumentOutOfRangeException(nameof(frame), frame, $"frames must increase; frame {_lastApplied} was applied already");
        }

        _lastApplied = frame;
        var events = _script.EventSpan;
        while (_next < events.Length && events[_next].Frame < frame)
        {
            _state.Apply(events[_next++]);
        }

        _state.BeginFrame();
        while (_next < events.Length && events[_next].Frame == frame)
        {
            _state.Apply(events[_next++]);
        }

        _state.WriteTo(input);
    }

    private static int MostTouchesInOneFrame(ReadOnlySpan<InputScriptEvent> events)
    {
        var most = 0;
        var run = 0;
        for (var i = 0; i < events.Length; i++)
        {
            if (i > 0 && events[i].Frame != events[i - 1].Frame)
            {
                run = 0;
            }

            if (events[i].Kind == InputScriptEventKind.Touch)
            {
                most = Math.Max(most, ++run);
            }
        }

        return most;
    }
}
