namespace PoseStack.Engine.UI;

/// <summary>
/// The root of a tree of UI elements, drawn as a screen-space overlay over the world: canvases by
/// <see cref="SortingOrder"/> (equal orders by creation), each tree's elements in hierarchy order,
/// parents before children. Its rectangle covers the screen at the scale of the
/// <see cref="CanvasScaler"/> beside it (1 without one). Everything is computed in pixels from the
/// reported screen size, so canvases lay out and draw the same with or without a window.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _screenWidth;
    private int _screenHeight;

    /// <summary>Higher orders draw over lower ones and are hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform { get; private set; } = null!;

    internal long CreationOrder => Sequence;

    /// <summary>Lays the tree out again if the screen or the scale changed since the last time (or always, when forced).</summary>
    public void Refresh(bool force = false)
    {
        if (!IsAttached || RectTransform is null)
        {
            return;
        }

        var input = Engine.Input;
        var scaler = SceneObject.GetBehaviour<CanvasScaler>();
        var scale = scaler is { IsActiveAndEnabled: true } ? scaler.GetScale(input.ScreenWidth, input.ScreenHeight) : 1f;

        // A canvas under a moving world object (an end screen spawned under the camera) is moved
        // with it; it covers the screen all the same, so it is put back.
        var centre = new System.Numerics.Vector3(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f, 0f);
        if (!force && scale == ScaleFactor && input.ScreenWidth == _screenWidth && input.ScreenHeight == _screenHeight && Transform.Position == centre)
        {
            return;
        }

        ScaleFactor = scale;
        _screenWidth = input.ScreenWidth;
        _screenHeight = input.ScreenHeight;
        RectTransform.LayOutAsCanvas(_screenWidth, _screenHeight, scale);
    }

    protected internal override void OnCreated()
    {
        RectTransform = RectTransform.GetOrAdd(SceneObject);
        RectTransform.DrivingCanvas = this;
        Refresh(force: true);
    }

    protected internal override void OnEnabled() => Engine.Ui.AddCanvas(this);

    protected internal override void OnDisabled() => Engine.Ui.RemoveCanvas(this);

    // Screen size changes arrive with the frame's input; catch them before the frame's own work reads a rectangle.
    protected internal override void OnFirstFrame() => Refresh();

    protected internal override void OnEveryFrame() => Refresh();
}
