using System.Numerics;
using PoseStack.Engine;

namespace BaseSystem;

/// <summary>
/// Screen metrics: the current screen against the design base size, with aspects rounded to two
/// decimals, per-axis scales and the letterbox direction. Recomputed at start-up and every frame.
/// </summary>
public sealed partial class SystemManager
{
    public enum OverPermissionAspectResult
    {
        None = 0,
        HdivV = 1,
        VdivH = 2,
    }

    private const float PERMISSION_H_DIV_V_ASPECT_RATIO = 1.7827777862548828f;
    private const float PERMISSION_V_DIV_H_ASPECT_RATIO = 0.7549999952316284f;

    /// <summary>Screen width and height in pixels at start-up.</summary>
    public static Vector2 NativeScreenSize { get; private set; }

    /// <summary>Current screen width and height in pixels.</summary>
    public static Vector2 ScreenSize { get; private set; }

    public static Vector2 ScreenHalfSize { get; private set; }

    /// <summary>Width / height, rounded to two decimals.</summary>
    public static float ScreenAspect { get; private set; }

    /// <summary>The design base size in base units; a new value counts from the next refresh.</summary>
    public static Vector2 BaseScreenSize { get; set; }

    public static Vector2 BaseScreenHalfSize { get; private set; }

    /// <summary>Base width / height, rounded to two decimals; the next refresh recomputes it.</summary>
    public static float BaseAspect { get; set; }

    /// <summary>Screen pixels per base unit, per axis.</summary>
    public static Vector2 AdjustScale { get; private set; }

    /// <summary>Base units per screen pixel, per axis.</summary>
    public static Vector2 AdjustInvScale { get; private set; }

    /// <summary>The scale of the axis along which the screen has room to spare (the larger one).</summary>
    public static float AdjustScaleValue { get; private set; }

    public static float AdjustScaleInvValue { get; private set; }

    public static bool isLongScreenDevice;

    public static Vector2 longScreenBaseSize;

    public static Vector2 longScreenReferenceResolution;

    public static Vector2 longScreenSizeWithSafeArea;

    /// <summary>The platform's safe area at start-up (pixels, origin bottom-left).</summary>
    public static Rect rawSafeAreaRect;

    /// <summary>(0, 0, screen width, screen height) at start-up.</summary>
    public static Rect rawScreenAreaRect;

    public static Vector2 safeAreaScale { get; private set; }

    public static int width_withSafeArea;

    public static int height_withSafeArea;

    public static Rect rawAppScreenRect;

    /// <summary>Recomputes every metric from the current screen; allocates nothing.</summary>
    public static void UpdateScreenSize()
    {
        var input = FrameObjects.Engine.Input;

        BaseScreenHalfSize = BaseScreenSize * 0.5f;
        BaseAspect = RoundTwoDecimals(BaseScreenSize.X / BaseScreenSize.Y);
        ScreenSize = new Vector2(input.ScreenWidth, input.ScreenHeight);
        ScreenHalfSize = ScreenSize * 0.5f;
        ScreenAspect = RoundTwoDecimals(ScreenSize.X / ScreenSize.Y);
        AdjustScale = new Vector2(ScreenSize.X / BaseScreenSize.X, ScreenSize.Y / BaseScreenSize.Y);
        AdjustInvScale = new Vector2(1f / AdjustScale.X, 1f / AdjustScale.Y);

        // Rounded aspects are compared, so a screen that rounds to the base aspect counts as equal
        // and keeps the bars at top and bottom.
        if (ScreenAspect > BaseAspect)
        {
            AppEnv.letterBoxDirection = AppEnv.LetterBoxDirection.LeftRight;
            AdjustScaleValue = AdjustScale.X;
        }
        else
        {
            AppEnv.letterBoxDirection = AppEnv.LetterBoxDirection.TopBottom;
            AdjustScaleValue = AdjustScale.Y;
        }

        AdjustScaleInvValue = 1f / AdjustScaleValue;
        isLongScreenDevice = false;
        longScreenBaseSize = BaseScreenSize;
    }

    /// <summary>Classifies the current screen's shape against the permitted aspect ratios; changes nothing.</summary>
    public static OverPermissionAspectResult CheckOverPermissionAspectRatio()
    {
        var input = FrameObjects.Engine.Input;
        float w = input.ScreenWidth;
        float h = input.ScreenHeight;
        if (w / h > PERMISSION_H_DIV_V_ASPECT_RATIO)
        {
            return OverPermissionAspectResult.HdivV;
        }

        if (h / w > PERMISSION_V_DIV_H_ASPECT_RATIO)
        {
            return OverPermissionAspectResult.VdivH;
        }

        return OverPermissionAspectResult.None;
    }

    /// <summary>Two decimals, ties to the even hundredth, all in single precision.</summary>
    internal static float RoundTwoDecimals(float value) => MathF.Round(value * 100f, MidpointRounding.ToEven) / 100f;
}
