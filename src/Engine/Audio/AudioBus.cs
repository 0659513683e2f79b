namespace PoseStack.Engine.Audio;

/// <summary>Which group a voice plays in; each bus has its own gain, so the music can be turned off apart from the effects.</summary>
public enum AudioBus
{
    Effects,
    Music,
}
