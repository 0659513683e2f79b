using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.UI;

/// <summary>
/// Paints an image at the size it covers on the screen: the painter's region is that many pixels,
/// and <paramref name="scale"/> is the screen pixels per canvas unit, so widths given in canvas
/// units (an outline, a corner) are multiplied by it and look the same at every window size.
/// </summary>
public delegate void ImagePainting(Painter painter, float scale);
