using System.Numerics;
using PoseStack.Engine;

namespace BaseSystem;

/// <summary>
/// One sample of one finger. Samples belong to a <see cref="TouchInfoRecord"/> and are overwritten
/// in place every frame; a caller that needs to keep one copies it with <see cref="Copy"/>.
/// </summary>
public sealed class TouchInfo
{
    public TouchInfo()
    {
        Initialize();
    }

    /// <summary>Finger slot number; -1 in an empty sample.</summary>
    public int id { get; private set; }

    public TouchState state { get; private set; }

    /// <summary>Scaled game time in seconds when the sample was taken; 0 in an empty sample.</summary>
    public float time { get; private set; }

    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public Vector2 position { get; private set; }

    /// <summary><see cref="position"/> in app space.</summary>
    public Vector2 appPosition { get; private set; }

    /// <summary>As the platform reported it: pixels, origin bottom-left, y up.</summary>
    public Vector2 nativePosition { get; private set; }

    public float x => position.X;

    public float y => position.Y;

    public bool IsBegan => state == TouchState.Began;

    public bool IsEnded => state == TouchState.Ended;

    public bool IsMoved => state == TouchState.Moved;

    public bool IsIllegal => state == TouchState.Illegal;

    public void Initialize()
    {
        id = -1;
        state = TouchState.Illegal;
        time = 0f;
        position = Vector2.Zero;
        appPosition = Vector2.Zero;
        nativePosition = Vector2.Zero;
    }

    public void Copy(TouchInfo src)
    {
        id = src.id;
        state = src.state;
        time = src.time;
        position = src.position;
        appPosition = src.appPosition;
        nativePosition = src.nativePosition;
    }

    /// <summary>Fills the sample from a platform position (pixels, y up) at the current game time.</summary>
    public void Setup(int id, TouchState state, Vector2 pos)
    {
        this.id = id;
        this.state = state;
        time = (GameEngine.Current ?? throw new InvalidOperationException("no running GameEngine")).Time.Time;
        nativePosition = pos;
        position = new Vector2(pos.X, SystemManager.ScreenSize.Y - pos.Y);
        var app = RenderManager.ScreenToAppPosition(new Vector3(position, 0f));
        appPosition = new Vector2(app.X, app.Y);
    }
}
