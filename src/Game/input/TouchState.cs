namespace BaseSystem;

/// <summary>The state of one touch sample.</summary>
public enum TouchState
{
    /// <summary>The finger touched down in this frame.</summary>
    Began = 0,

    /// <summary>The finger lifted, or the platform cancelled the touch, in this frame.</summary>
    Ended = 1,

    /// <summary>The finger is down and was down before, moving or resting.</summary>
    Moved = 2,

    /// <summary>No touch: an empty or reset sample.</summary>
    Illegal = 3,
}
