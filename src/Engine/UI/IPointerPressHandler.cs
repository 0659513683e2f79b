namespace PoseStack.Engine.UI;

/// <summary>
/// A behaviour that takes presses: the hit tester sends them to the first enabled handler on the hit
/// element's object or above it. A click is a release over the same handler that took the press,
/// unless a drag on another handler took the pointer over first.
/// </summary>
public interface IPointerPressHandler
{
    void OnPointerDown(PointerEventData pointer);

    void OnPointerUp(PointerEventData pointer);

    void OnPointerClick(PointerEventData pointer);
}
