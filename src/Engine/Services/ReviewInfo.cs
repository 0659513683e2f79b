namespace PoseStack.Engine.Services;

/// <summary>The store's permission to launch one review flow; stores derive their own to carry what they need.</summary>
public class ReviewInfo
{
}
