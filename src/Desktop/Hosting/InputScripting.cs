using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Replays an input script in place of the devices (--input) and records what the host filled in
/// (--record), around the host's own per-frame input. Both work the same in either host.
/// </summary>
public sealed class InputScripting : IDisposable
{
    private readonly InputScriptPlayer? _player;
    private readonly InputRecorder? _recorder;

    private InputScripting(InputScriptPlayer? player, InputRecorder? recorder)
    {
        _player = player;
        _recorder = recorder;
    }

    /// <summary>True when a script drives the input and the devices are not read.</summary>
    public bool Replays => _player is not null;

    /// <summary>True once the script's last frame has been played.</summary>
    public bool Finished => _player?.IsFinished ?? false;

    /// <summary>Loads the script and opens the recording; a bad file throws <see cref="InputScriptException"/>.</summary>
    public static InputScripting From(LaunchOptions options)
    {
        var player = options.InputFile is string input ? new InputScriptPlayer(InputScript.Load(input)) : null;
        var recorder = options.RecordFile is string record ? InputRecorder.Create(record) : null;
        return new InputScripting(player, recorder);
    }

    /// <summary>Call after the host has filled this frame's input and before the frame runs.</summary>
    public void Apply(GameEngine engine)
    {
        var frame = engine.Time.FrameCount + 1;
        _player?.Apply(engine.Input, frame);
        _recorder?.Record(engine.Input, frame);
    }

    /// <summary>Writes out the rest of the recording; a failure throws <see cref="InputScriptException"/>.</summary>
    public void Finish() => _recorder?.Finish();

    public void Dispose() => _recorder?.Dispose();
}
