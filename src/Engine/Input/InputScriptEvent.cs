namespace PoseStack.Engine.Input;

/// <summary>
/// One line of an input script. Positions are pixels from the top-left of the screen, y down, as a
/// person reads a screenshot; the player turns them into the snapshot's y-up pixels.
/// </summary>
public readonly record struct InputScriptEvent
{
    /// <summary>The frame it applies to: the engine's frame count, 1 in the first frame.</summary>
    public int Frame { get; init; }

    public InputScriptEventKind Kind { get; init; }

    public float X { get; init; }

    public float Y { get; init; }

    /// <summary>Touch events: the finger id.</summary>
    public int Finger { get; init; }

    /// <summary>Touch events: the platform phase.</summary>
    public TouchPhase Phase { get; init; }

    /// <summary>Key events: the key.</summary>
    public Key Key { get; init; }

    /// <summary>Focus events: true when the window gains focus.</summary>
    public bool Focused { get; init; }

    public static InputScriptEvent Mouse(int frame, InputScriptEventKind kind, float x, float y) =>
        new() { Frame = frame, Kind = kind, X = x, Y = y };

    public static InputScriptEvent Touch(int frame, int finger, TouchPhase phase, float x, float y) =>
        new() { Frame = frame, Kind = InputScriptEventKind.Touch, Finger = finger, Phase = phase, X = x, Y = y };

    public static InputScriptEvent KeyPress(int frame, Key key) => new() { Frame = frame, Kind = InputScriptEventKind.KeyPress, Key = key };

    public static InputScriptEvent KeyDown(int frame, Key key) => new() { Frame = frame, Kind = InputScriptEventKind.KeyDown, Key = key };

    public static InputScriptEvent KeyUp(int frame, Key key) => new() { Frame = frame, Kind = InputScriptEventKind.KeyUp, Key = key };

    public static InputScriptEvent Focus(int frame, bool focused) => new() { Frame = frame, Kind = InputScriptEventKind.Focus, Focused = focused };

    public static InputScriptEvent Quit(int frame) => new() { Frame = frame, Kind = InputScriptEventKind.Quit };
}
