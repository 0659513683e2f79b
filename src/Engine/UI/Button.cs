namespace PoseStack.Engine.UI;

/// <summary>An image that calls its click listeners when a press and its release both land on it.</summary>
public class Button : Image, IPointerPressHandler
{
    /// <summary>The colour multiplier while the button is held down.</summary>
    private static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);

    public event Action? Clicked;

    /// <summary>A button that is not interactable shows presses but calls no listener.</summary>
    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    protected override Color DrawColor => IsPressed && Interactable ? Color * PressedTint : Color;

    public virtual void OnPointerDown(PointerEventData pointer) => IsPressed = true;

    public virtual void OnPointerUp(PointerEventData pointer) => IsPressed = false;

    public virtual void OnPointerClick(PointerEventData pointer)
    {
        if (Interactable)
        {
            Clicked?.Invoke();
        }
    }

    protected internal override void OnDisabled() => IsPressed = false;
}
