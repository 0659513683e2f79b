namespace PoseStack.Engine.Audio;

/// <summary>
/// A playing voice. Voice slots are reused; the generation makes a handle to a voice that has
/// ended (or was taken by another sound) do nothing instead of changing the newcomer.
/// </summary>
public readonly record struct VoiceHandle(int Index, int Generation)
{
    /// <summary>No voice: what a start that could not play returns.</summary>
    public static readonly VoiceHandle None = new(-1, 0);

    public bool IsNone => Index < 0;
}
