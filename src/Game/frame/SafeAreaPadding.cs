using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.UI;

namespace BaseSystem;

/// <summary>
/// Keeps its UI rectangle, and so the UI inside it, within the screen's safe area (the part that
/// notches, rounded corners and system bars leave free). It fits on its first frame and again when
/// the device turns to another known orientation; the parent is expected to cover the whole screen.
/// A safe area that changes without a turn is not followed.
/// </summary>
public sealed class SafeAreaPadding : Behaviour
{
    private DeviceOrientation m_deviceOrientation = DeviceOrientation.Unknown;
    private RectTransform m_uiRect = null!;

    protected override void OnCreated() => m_uiRect = RectTransform.GetOrAdd(SceneObject);

    protected override void OnFirstFrame() => _ = ApplySafeArea();

    protected override void OnEveryFrame()
    {
        var input = Engine.Input;
        var orientation = input.Orientation;
        if (orientation == DeviceOrientation.Unknown || orientation == m_deviceOrientation)
        {
            return;
        }

        // A fit that could not happen is tried again next frame rather than counted as done.
        if (ApplySafeArea())
        {
            m_deviceOrientation = input.Orientation;
        }
    }

    /// <summary>Fits the rectangle to the current safe area; false when there was no screen to fit to.</summary>
    private bool ApplySafeArea()
    {
        var input = Engine.Input;
        var s = input.SafeArea;
        var w = (float)input.ScreenWidth;
        var h = (float)input.ScreenHeight;

        // A window shrunk to nothing reports no screen; fractions of it would be infinite or NaN
        // and would wreck every rectangle below this one, so the last fit stays.
        if (w <= 0f || h <= 0f)
        {
            return false;
        }

        // Zero offsets and size: the edges sit on the anchors, so the rectangle covers the share of
        // its parent that the safe area covers of the screen.
        m_uiRect.Set(new Vector2(s.XMin / w, s.YMin / h), new Vector2(s.XMax / w, s.YMax / h), Vector2.Zero, Vector2.Zero);
        return true;
    }
}
