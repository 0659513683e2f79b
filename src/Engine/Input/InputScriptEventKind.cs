namespace PoseStack.Engine.Input;

public enum InputScriptEventKind
{
    /// <summary>The left mouse button goes down at a position.</summary>
    MouseDown,

    /// <summary>The pointer moves, with the button held or not.</summary>
    MouseMove,

    /// <summary>The left mouse button goes up at a position.</summary>
    MouseUp,

    Touch,

    /// <summary>A key goes down (and is held for that frame only): a tap.</summary>
    KeyPress,

    /// <summary>A key goes down and stays held until its <see cref="KeyUp"/>.</summary>
    KeyDown,

    /// <summary>A held key is let go.</summary>
    KeyUp,

    Focus,

    Quit,
}
