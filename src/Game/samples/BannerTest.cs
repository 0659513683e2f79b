using PoseStack.Engine;

/// <summary>
/// The banner sample's own behaviour: it marks the sample's root and does nothing on its first
/// frame or in any frame, so the strip's behaviour is all the sample shows.
/// </summary>
public sealed class BannerTest : Behaviour
{
}
