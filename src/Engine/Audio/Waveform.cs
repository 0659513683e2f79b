namespace PoseStack.Engine.Audio;

/// <summary>The basic oscillator shapes a sound is built from.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}
