using System.Buffers.Binary;

namespace PoseStack.Engine.Audio;

/// <summary>
/// Writes the mix to a WAV file: 16-bit PCM, stereo, at the engine's sample rate. The file is
/// opened (and its header written) when the sink is made, so a path that cannot be written fails
/// before the run starts; the header's sizes are filled in when it is closed. A write that fails
/// later (a full disk) stops the recording and is reported once through <see cref="Failure"/>.
/// </summary>
public sealed class WavFileSink : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private const int BytesPerFrame = AudioSystem.Channels * 2;

    private readonly FileStream _file;
    private readonly byte[] _bytes = new byte[(int)(AudioSystem.SampleRate * AudioSystem.MaxFrameSeconds) * BytesPerFrame];
    private long _dataBytes;
    private bool _closed;

    public WavFileSink(string path)
    {
        Path = path;
        // Unbuffered, so a failing write fails where it is caught; a named pipe nobody reads is
        // refused rather than waited on.
        _file = Services.RegularFile.OpenWrite(path);
        try
        {
            WriteHeader(0);
        }
        catch
        {
            _file.Dispose();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>Set when a write failed; nothing more is written after it.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Raised once, with the failure, when a write fails.</summary>
    public event Action<WavFileSink, Exception>? Failed;

    public long SampleFrames => _dataBytes / BytesPerFrame;

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_closed || Failure is not null)
        {
            return;
        }

        var count = stereo.Length;
        for (var i = 0; i < count; i++)
        {
            // The mixer's limiter keeps samples within full scale; the clamp only guards the conversion.
            var s = (int)MathF.Round(stereo[i] * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), (short)System.Math.Clamp(s, -short.MaxValue, short.MaxValue));
        }

        try
        {
            _file.Write(_bytes, 0, count * 2);
            _dataBytes += count * 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e;
            Failed?.Invoke(this, e);
        }
    }

    /// <summary>Fills in the header's sizes and closes the file.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        try
        {
            // A device (/dev/null) takes the samples but has no start to go back to.
            if (Failure is null && _file.CanSeek)
            {
                _file.Position = 0;
                WriteHeader(_dataBytes);
                _file.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e;
            Failed?.Invoke(this, e);
        }
        finally
        {
            try
            {
                _file.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered, so nothing is lost that the failure above did not report.
            }
        }
    }

    private void WriteHeader(long dataBytes)
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        var data = (uint)System.Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioSystem.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioSystem.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioSystem.SampleRate * BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _file.Write(h);
    }
}
