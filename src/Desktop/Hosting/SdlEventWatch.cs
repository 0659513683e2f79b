using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Copies the window's pointer, key, touch and focus events into a <see cref="DeviceEventQueue"/>
/// as SDL queues them, in their order. Polled device states lose input: while a button is held SDL
/// reports the global pointer, which stays put for synthetic (XTest) motion under XInput2, and a
/// press and release between two polls leave no trace. The events carry both.
/// </summary>
/// <remarks>
/// SDL calls the watch on whatever thread pushes the event (the framework's loop for window
/// events), under its own lock, so the callback only copies fields into the preallocated queue:
/// no allocation, no managed state but the queue.
/// </remarks>
internal sealed unsafe class SdlEventWatch : IDisposable
{
    // SDL_EventType values and SDL_Event field offsets of SDL 2.0.
    private const uint WindowEvent = 0x200;
    private const uint KeyDown = 0x300;
    private const uint KeyUp = 0x301;
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint MouseWheel = 0x403;
    private const uint FingerDown = 0x700;
    private const uint FingerUp = 0x701;
    private const uint FingerMotion = 0x702;
    private const byte WindowFocusLost = 13;
    private const int MouseWheelFlipped = 1;

    private GCHandle _queue;

    public SdlEventWatch(DeviceEventQueue queue)
    {
        _queue = GCHandle.Alloc(queue);
        Sdl.AddEventWatch(&OnEvent, GCHandle.ToIntPtr(_queue));
    }

    public void Dispose()
    {
        if (!_queue.IsAllocated)
        {
            return;
        }

        Sdl.DelEventWatch(&OnEvent, GCHandle.ToIntPtr(_queue));
        _queue.Free();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(nint queueHandle, byte* e)
    {
        if (GCHandle.FromIntPtr(queueHandle).Target is DeviceEventQueue queue && Translate(e, out var device))
        {
            queue.Add(device);
        }

        // A watch's result is ignored; the event goes on to the framework either way.
        return 1;
    }

    /// <summary>The event in this program's terms; false for events the game does not take.</summary>
    private static bool Translate(byte* e, out DeviceEvent device)
    {
        var type = *(uint*)e;
        switch (type)
        {
            case MouseMotion:
                device = new DeviceEvent(DeviceEventKind.PointerMoved, 0, *(int*)(e + 20), *(int*)(e + 24));
                return true;
            case MouseButtonDown or MouseButtonUp:
                var button = e[16] switch
                {
                    1 => 0,
                    2 => 2,
                    3 => 1,
                    _ => -1,
                };
                device = new DeviceEvent(type == MouseButtonDown ? DeviceEventKind.ButtonPressed : DeviceEventKind.ButtonReleased, button, *(int*)(e + 20), *(int*)(e + 24));
                return button >= 0;
            case MouseWheel:
                var notches = *(int*)(e + 20);
                device = new DeviceEvent(DeviceEventKind.Wheel, 0, *(uint*)(e + 24) == MouseWheelFlipped ? -notches : notches, 0);
                return true;
            case KeyDown or KeyUp:
                // A held key's auto-repeat is not a new press.
                device = new DeviceEvent(type == KeyDown ? DeviceEventKind.KeyPressed : DeviceEventKind.KeyReleased, *(int*)(e + 20), 0, 0);
                return e[13] == 0;
            case FingerDown or FingerUp or FingerMotion:
                var kind = type == FingerDown ? DeviceEventKind.FingerDown : type == FingerUp ? DeviceEventKind.FingerUp : DeviceEventKind.FingerMoved;
                device = new DeviceEvent(kind, *(long*)(e + 16), *(float*)(e + 24), *(float*)(e + 28));
                return true;
            case WindowEvent when e[12] == WindowFocusLost:
                device = new DeviceEvent(DeviceEventKind.FocusLost, 0, 0, 0);
                return true;
            default:
                device = default;
                return false;
        }
    }
}
