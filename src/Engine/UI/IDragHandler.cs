namespace PoseStack.Engine.UI;

/// <summary>
/// A behaviour that takes drags: the first enabled handler on the pressed element's object or above
/// it. A drag begins once the pointer has moved the hit tester's threshold from where it went down.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData pointer);

    void OnDrag(PointerEventData pointer);

    void OnEndDrag(PointerEventData pointer);
}
