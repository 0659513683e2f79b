namespace PoseStack.Engine.Audio;

/// <summary>Where a frame's finished mix goes: a sound device, a file. Called once a frame, after the mix.</summary>
public interface IAudioSink
{
    /// <summary>Takes the frame's samples, interleaved left and right, each within -1 to 1; the span is reused after the call.</summary>
    void Write(ReadOnlySpan<float> stereo);
}
