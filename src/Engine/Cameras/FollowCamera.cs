using System.Numerics;

namespace PoseStack.Engine.Cameras;

/// <summary>
/// A virtual camera: a placement that follows a target at an offset. It renders nothing itself;
/// the <see cref="CameraBrain"/> moves the real camera to the one enabled follow camera, gliding
/// from the previous one. Scenes keep exactly one enabled at a time.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    private static readonly List<FollowCamera> EnabledCameras = [];

    /// <summary>What the camera follows; null holds it where it is.</summary>
    public Transform? Follow { get; set; }

    /// <summary>The camera's place relative to the target (z keeps it in front of the play plane).</summary>
    public Vector3 Offset { get; set; } = new(0f, 0f, -10f);

    /// <summary>
    /// False keeps the camera at the offset's x instead of the target's, so a target that itself
    /// follows something the camera shows cannot drag the view (and itself) sideways.
    /// </summary>
    public bool FollowX { get; set; } = true;

    /// <summary>Half the view height in world units, blended by the brain like the position.</summary>
    public float OrthographicSize { get; set; } = 8f;

    /// <summary>
    /// The narrowest view, in world units, the camera allows: on a screen too narrow to show it at
    /// <see cref="OrthographicSize"/> the view grows taller until it does. 0 leaves the width to the aspect.
    /// </summary>
    public float MinimumWidth { get; set; }

    /// <summary>
    /// What the view keeps in sight while it follows, or null: a target that falls away draws the
    /// view down only until the point <see cref="KeepOffset"/> from this has risen to
    /// <see cref="KeepBelowTop"/> of the view's height below its top edge; the view waits there
    /// while the target goes on down.
    /// </summary>
    public Transform? Keep { get; set; }

    /// <summary>The kept point, from <see cref="Keep"/>'s position.</summary>
    public Vector3 KeepOffset { get; set; }

    /// <summary>How near the view's top edge the kept point may rise, as a fraction of the view's height below it.</summary>
    public float KeepBelowTop { get; set; }

    /// <summary>
    /// Over how far the view slows to its stop at the bound <see cref="Keep"/> sets, in world units
    /// either side of it: the view eases to a halt instead of stopping dead in one frame. 0 stops it
    /// dead. Far from the bound the view follows exactly.
    /// </summary>
    public float KeepEasing { get; set; }

    /// <summary>Half the view height the brain last framed this camera with; the bound on <see cref="Keep"/> is measured on it.</summary>
    private float _viewSize = -1f;

    /// <summary>Where the camera wants to be this frame, on the view height it was last framed with.</summary>
    public Vector3 DesiredPosition => PositionOn(_viewSize < 0f ? OrthographicSize : _viewSize);

    /// <summary>Where the camera wants to be on a view of half-height <paramref name="size"/>, the view the brain frames it with from now on.</summary>
    public Vector3 DesiredPositionFor(float size)
    {
        _viewSize = size;
        return PositionOn(size);
    }

    private Vector3 PositionOn(float size)
    {
        if (Follow is not { } target || !target.SceneObject.IsAlive)
        {
            return Transform.Position;
        }

        var p = target.Position + Offset;
        if (!FollowX)
        {
            p.X = Offset.X;
        }

        if (Keep is { } keep && keep.SceneObject.IsAlive)
        {
            // The view's top edge is size above its centre; the kept point stays this far below it or more.
            var lowest = keep.Position.Y + KeepOffset.Y - size * (1f - 2f * KeepBelowTop);
            p.Y = EasedFloor(p.Y, lowest, KeepEasing);
        }

        return p;
    }

    /// <summary>
    /// <paramref name="y"/> kept at or above <paramref name="floor"/>, joined to it by a parabola
    /// over <paramref name="ease"/> either side, so a view that follows y down at speed slows
    /// smoothly to a stop; exactly y from ease above the floor.
    /// </summary>
    private static float EasedFloor(float y, float floor, float ease)
    {
        var d = y - floor;
        if (d >= ease)
        {
            return y;
        }

        return d <= -ease ? floor : floor + (d + ease) * (d + ease) / (4f * ease);
    }

    /// <summary>Half the view height on a target of this aspect (width over height).</summary>
    public float OrthographicSizeFor(float aspect) =>
        aspect > 0f ? System.Math.Max(OrthographicSize, MinimumWidth * 0.5f / aspect) : OrthographicSize;

    /// <summary>The most recently enabled follow camera of the running engine, or null.</summary>
    internal static FollowCamera? Live(GameEngine engine)
    {
        for (var i = EnabledCameras.Count - 1; i >= 0; i--)
        {
            var camera = EnabledCameras[i];
            if (camera.IsActiveAndEnabled && camera.Engine == engine)
            {
                return camera;
            }
        }

        return null;
    }

    protected internal override void OnEnabled()
    {
        EnabledCameras.Remove(this);
        EnabledCameras.Add(this);
    }

    protected internal override void OnDisabled() => EnabledCameras.Remove(this);

    protected internal override void OnAfterEveryFrame()
    {
        // Keep the virtual camera itself on its target, so a later switch starts from where it looks.
        Transform.Position = DesiredPosition;
    }
}
