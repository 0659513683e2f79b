using System.Numerics;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along its object's +z axis. Enabled cameras draw every frame,
/// lowest <see cref="Depth"/> first, into their <see cref="TargetTexture"/> or the screen;
/// <see cref="Render"/> draws once on request, also while disabled.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private readonly DrawList _list = new();

    /// <summary>Half the view's height in world units; the width follows from the target's aspect.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Only objects on these layers are drawn.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Cameras draw in ascending depth; equal depths in creation order.</summary>
    public float Depth { get; set; }

    /// <summary>Null draws to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Nearest distance along the view that is drawn.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main => GameEngine.Current?.Rendering.MainCamera;

    /// <summary>Width of the target in pixels (the screen's when there is no target texture).</summary>
    public int PixelWidth => TargetTexture?.Width ?? Engine.Input.ScreenWidth;

    public int PixelHeight => TargetTexture?.Height ?? Engine.Input.ScreenHeight;

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space: x right, y up, z the distance ahead. The object's scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(cameraToWorld, out var view);
            return view;
        }
    }

    /// <summary>
    /// World to target pixels for a target of the given size: x right from the left edge, y down
    /// from the top edge, z the distance ahead of the camera.
    /// </summary>
    public Matrix4x4 WorldToPixelMatrix(int width, int height)
    {
        var pixelsPerUnit = height / (2f * OrthographicSize);
        return WorldToCameraMatrix
            * Matrix4x4.CreateScale(pixelsPerUnit, -pixelsPerUnit, 1f)
            * Matrix4x4.CreateTranslation(width * 0.5f, height * 0.5f, 0f);
    }

    /// <summary>An engine screen point (pixels, origin bottom-left, y up; z the distance ahead) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var unitsPerPixel = 2f * OrthographicSize / PixelHeight;
        var local = new Vector3((screen.X - PixelWidth * 0.5f) * unitsPerPixel, (screen.Y - PixelHeight * 0.5f) * unitsPerPixel, screen.Z);
        return Vector3.Transform(local, Transform.Rotation) + Transform.Position;
    }

    /// <summary>A world point to an engine screen point (pixels, origin bottom-left, y up; z the distance ahead).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        var pixelsPerUnit = PixelHeight / (2f * OrthographicSize);
        return new Vector3(local.X * pixelsPerUnit + PixelWidth * 0.5f, local.Y * pixelsPerUnit + PixelHeight * 0.5f, local.Z);
    }

    /// <summary>
    /// Draws the view once, now, into <see cref="TargetTexture"/>, whether the camera is enabled or
    /// not; called at the end of a frame it shows that frame's placements. Always rasterises (with
    /// the software backend in every host), so a snapshot works headless and is the same in a window.
    /// </summary>
    public void Render()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"{this} is destroyed and cannot render");
        }

        var target = TargetTexture ?? throw new InvalidOperationException($"{this} has no target texture to render into");
        Engine.Rendering.RenderToTexture(this, _list, target);
    }

    protected internal override void OnEnabled() => Engine.Rendering.AddCamera(this);

    protected internal override void OnDisabled() => Engine.Rendering.RemoveCamera(this);

    internal long CreationSequence => Sequence;

    internal DrawList List => _list;
}
