namespace PoseStack.Desktop.Hosting;

/// <summary>
/// One device event as it happened between two frames. Pointer positions are pixels from the
/// window's top-left; finger positions are fractions of the window's width and height.
/// </summary>
/// <param name="Code">The mouse button (0 left, 1 right, 2 middle), the key's device code or the finger's device id.</param>
/// <param name="X">Pointer or finger column; for the wheel, notches away from the user.</param>
/// <param name="Y">Pointer or finger row.</param>
public readonly record struct DeviceEvent(DeviceEventKind Kind, long Code, float X, float Y);
