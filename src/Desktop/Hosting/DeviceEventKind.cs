namespace PoseStack.Desktop.Hosting;

public enum DeviceEventKind
{
    PointerMoved,
    ButtonPressed,
    ButtonReleased,
    Wheel,
    KeyPressed,
    KeyReleased,
    FingerDown,
    FingerMoved,
    FingerUp,

    /// <summary>The window lost the keyboard and pointer: what is held will not see its release.</summary>
    FocusLost,
}
