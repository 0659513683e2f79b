using System.Numerics;

namespace PoseStack.Engine.UI;

/// <summary>
/// Sets the scale of the canvas on its object. Scaling with the screen size matches the screen's
/// width (<see cref="MatchWidthOrHeight"/> 0, the default, as suits a portrait layout), its height
/// (1) or a blend between them, taken on a logarithmic scale so that halfway is the geometric mean;
/// or it expands, fitting the whole reference resolution inside the screen.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(720f, 1280f);
    private ScreenMatchMode _screenMatchMode;
    private float _matchWidthOrHeight;
    private float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            _scaleMode = value;
            RefreshCanvas();
        }
    }

    /// <summary>The screen size, in pixels, the layout was made for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.X <= 0f || value.Y <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a reference resolution is positive");
            }

            _referenceResolution = value;
            RefreshCanvas();
        }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => _screenMatchMode;
        set
        {
            _screenMatchMode = value;
            RefreshCanvas();
        }
    }

    /// <summary>0 matches the width, 1 the height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            RefreshCanvas();
        }
    }

    /// <summary>The scale in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a scale factor is positive");
            }

            _scaleFactor = value;
            RefreshCanvas();
        }
    }

    /// <summary>Screen pixels per canvas unit when the reference resolution is fitted to a screen.</summary>
    public static float ScaleForScreen(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        var byWidth = MathF.Log2(screen.X / reference.X);
        var byHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, byWidth + (byHeight - byWidth) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    /// <summary>Screen pixels per canvas unit on a screen of this size.</summary>
    public float GetScale(int screenWidth, int screenHeight)
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return _scaleFactor;
        }

        var screen = new Vector2(Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        return _screenMatchMode == ScreenMatchMode.Expand
            ? MathF.Min(screen.X / _referenceResolution.X, screen.Y / _referenceResolution.Y)
            : ScaleForScreen(screen, _referenceResolution, _matchWidthOrHeight);
    }

    protected internal override void OnEnabled() => RefreshCanvas();

    protected internal override void OnDisabled() => RefreshCanvas();

    private void RefreshCanvas()
    {
        if (IsAttached)
        {
            SceneObject.GetBehaviour<Canvas>()?.Refresh(force: true);
        }
    }
}
