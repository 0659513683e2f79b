namespace PoseStack.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> screen pixels, whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas scales so that the reference resolution fills the screen (by width, height or a blend).</summary>
    ScaleWithScreenSize,
}
