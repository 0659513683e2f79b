using System.Buffers.Binary;
using Microsoft.Xna.Framework.Audio;
using PoseStack.Engine;
using PoseStack.Engine.Audio;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Plays the engine's mix on the sound device through one stream: every frame's block is queued as
/// it is mixed. At most <see cref="MaxQueuedBlocks"/> blocks wait to be heard (three frames, 50 ms at
/// 60 frames a second); a block beyond that is dropped, so the sound never lags the picture more.
/// Where no device can be opened, or the device fails later, the game runs on silently after one
/// log line.
/// </summary>
public sealed class DeviceAudio : IAudioSink, IDisposable
{
    public const int MaxQueuedBlocks = 3;

    /// <summary>After a dropped block the stream jumps; the next block glides over the jump in this many samples (2 ms) so it does not click.</summary>
    private const int JoinSamples = 96;

    private readonly GameEngine _engine;
    private readonly byte[] _bytes = new byte[(int)(AudioSystem.SampleRate * AudioSystem.MaxFrameSeconds) * AudioSystem.Channels * 2];
    private DynamicSoundEffectInstance? _stream;
    private float _lastLeft;
    private float _lastRight;
    private bool _skipped;
    private long _submitBytes;

    private DeviceAudio(GameEngine engine, DynamicSoundEffectInstance? stream)
    {
        _engine = engine;
        _stream = stream;
    }

    /// <summary>True while the mix goes to a device.</summary>
    public bool IsPlaying => _stream is not null;

    /// <summary>Blocks dropped because the device had not caught up.</summary>
    public long DroppedBlocks { get; private set; }

    /// <summary>Blocks handed to the device.</summary>
    public long SubmittedBlocks { get; private set; }

    /// <summary>The most blocks seen waiting in the device's queue before a block was added.</summary>
    public int MaxQueued { get; private set; }

    /// <summary>
    /// Opens the sound device and makes the stream on a thread of its own, since opening the
    /// device takes 10 to 20 ms, more than a frame has; <see cref="Start"/> takes it over on the
    /// frame's thread. The task ends with the stream, or with why there is none.
    /// </summary>
    public static Task<(DynamicSoundEffectInstance? Stream, Exception? Failure)> OpenDevice() =>
        Task.Factory.StartNew<(DynamicSoundEffectInstance?, Exception?)>(
            () =>
            {
                AlsaMessages.Silence();
                try
                {
                    return (new DynamicSoundEffectInstance(AudioSystem.SampleRate, AudioChannels.Stereo), null);
                }
                catch (Exception e) when (IsNoDevice(e))
                {
                    return (null, e);
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);

    /// <summary>
    /// On the frame's thread: starts the stream <see cref="OpenDevice"/> made and adds itself to the
    /// engine's sinks; without a device it logs why and stays silent.
    /// </summary>
    public static DeviceAudio Start(GameEngine engine, (DynamicSoundEffectInstance? Stream, Exception? Failure) opened)
    {
        var (stream, failure) = opened;
        try
        {
            stream?.Play();
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            stream?.Dispose();
            stream = null;
            failure = e;
        }

        if (stream is not null)
        {
            engine.Log.Info($"audio: {AudioSystem.SampleRate} Hz stereo, at most {MaxQueuedBlocks} frames queued");
        }
        else
        {
            // The framework's own text for this case points at console output the game does not show.
            var why = failure is null or NoAudioHardwareException { InnerException: null } ? "" : $" ({Reason(failure)})";
            engine.Log.Info($"audio: no sound device could be opened{why}; the game runs silent");
        }

        var audio = new DeviceAudio(engine, stream);
        engine.Audio.AddSink(audio);
        return audio;
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        var stream = _stream;
        if (stream is null || stereo.Length == 0)
        {
            return;
        }

        try
        {
            var queued = stream.PendingBufferCount;
            MaxQueued = System.Math.Max(MaxQueued, queued);
            if (queued >= MaxQueuedBlocks)
            {
                DroppedBlocks++;
                _skipped = true;
                return;
            }

            var join = _skipped ? System.Math.Min(JoinSamples, stereo.Length / 2) : 0;
            for (var i = 0; i < stereo.Length; i++)
            {
                var value = stereo[i];
                var frame = i / 2;
                if (frame < join)
                {
                    var from = (i & 1) == 0 ? _lastLeft : _lastRight;
                    value = from + ((value - from) * (frame + 1) / join);
                }

                var s = (int)MathF.Round(value * short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), (short)System.Math.Clamp(s, -short.MaxValue, short.MaxValue));
            }

            _lastLeft = stereo[^2];
            _lastRight = stereo[^1];
            _skipped = false;

            // The framework wraps every block it queues in an object of its own; counted, not avoidable here.
            var before = GC.GetAllocatedBytesForCurrentThread();
            stream.SubmitBuffer(_bytes, 0, stereo.Length * 2);
            _submitBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            SubmittedBlocks++;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or ObjectDisposedException)
        {
            _engine.Log.Warning($"audio: the sound device failed ({Reason(e)}); the game runs on silent");
            Close();
        }
    }

    public void Dispose()
    {
        if (_stream is not null)
        {
            var perBlock = SubmittedBlocks > 0 ? _submitBytes / SubmittedBlocks : 0;
            _engine.Log.Info($"audio: {SubmittedBlocks} blocks played, {DroppedBlocks} dropped, at most {MaxQueued} waiting; the device stream allocated {perBlock} B a block");
        }

        _engine.Audio.RemoveSink(this);
        Close();
    }

    private void Close()
    {
        var stream = _stream;
        _stream = null;
        if (stream is null)
        {
            return;
        }

        try
        {
            stream.Stop();
            stream.Dispose();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or ObjectDisposedException)
        {
            // Closing a device that already failed can fail again; nothing is left to release.
        }
    }

    private static bool IsNoDevice(Exception e) => e is NoAudioHardwareException or DllNotFoundException or InvalidOperationException or TypeInitializationException or EntryPointNotFoundException;

    private static string Reason(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null)
        {
            inner = inner.InnerException;
        }

        return inner == e ? e.Message : $"{e.Message}: {inner.Message}";
    }
}
