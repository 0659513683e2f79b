using System.Numerics;

namespace PoseStack.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger as the platform reports it in one frame (pixels, origin bottom-left, y up).</summary>
public readonly record struct TouchPoint(int FingerId, TouchPhase Phase, Vector2 Position);

public enum PlatformKind
{
    Desktop,
    Handheld,
}

public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}

/// <summary>Keys the game and the developer screens react to.</summary>
public enum Key
{
    Space,
    Escape,
    Enter,
    F12,
    Left,
    Right,
    Up,
    Down,
    Tab,
    Backspace,
    F11,

    /// <summary>Either Shift key.</summary>
    Shift,

    /// <summary>Either Alt key.</summary>
    Alt,
    M,
    Minus,
    Equals,
    F4,
}

/// <summary>
/// A device language by its platform name ("English", "Japanese", "French", ...). Any name is a
/// language; <see cref="Unknown"/> is the value for none.
/// </summary>
public readonly record struct SystemLanguage(string Name)
{
    public static readonly SystemLanguage Unknown = new("Unknown");
    public static readonly SystemLanguage English = new("English");
    public static readonly SystemLanguage Japanese = new("Japanese");

    public override string ToString() => Name;
}
