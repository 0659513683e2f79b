namespace PoseStack.Engine.UI;

/// <summary>
/// Clips its object and everything below it to its rectangle: what lies outside is neither drawn
/// nor hit, so a scrolled list shows only what its viewport frames. Masks inside masks clip to the
/// overlap of their rectangles.
/// </summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => RectTransform.GetOrAdd(SceneObject);

    protected internal override void OnCreated() => _ = RectTransform;
}
