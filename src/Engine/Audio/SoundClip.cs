namespace PoseStack.Engine.Audio;

/// <summary>
/// A finished sound: mono samples at <see cref="AudioSystem.SampleRate"/>, made once at load and
/// shared by every voice that plays it. <see cref="MaxVoices"/> caps how many of it sound at once:
/// a further start fades the oldest out, so a pile of figures tumbling together stays a clatter
/// and never sums to a roar that clips.
/// </summary>
public sealed class SoundClip
{
    /// <summary>The samples, with one more after the end (a copy of the first for a loop, else 0) so playback can interpolate past the last.</summary>
    internal float[] Data { get; }

    public SoundClip(string name, ReadOnlySpan<float> samples, int maxVoices = 4, bool loops = false)
    {
        if (samples.Length == 0)
        {
            throw new ArgumentException($"sound '{name}' has no samples", nameof(samples));
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        Name = name;
        MaxVoices = maxVoices;
        Loops = loops;
        Data = new float[samples.Length + 1];
        samples.CopyTo(Data);
        Data[samples.Length] = loops ? samples[0] : 0f;
    }

    public string Name { get; }

    /// <summary>At most this many voices play the clip at once.</summary>
    public int MaxVoices { get; }

    /// <summary>A looping clip plays from its start again at its end until it is stopped.</summary>
    public bool Loops { get; }

    /// <summary>Length in samples.</summary>
    public int Length => Data.Length - 1;

    public float Seconds => (float)Length / AudioSystem.SampleRate;

    public ReadOnlySpan<float> Samples => Data.AsSpan(0, Length);
}
