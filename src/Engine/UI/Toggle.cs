namespace PoseStack.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>, which shows or hides the checkmark and tells
/// the value-changed listeners. Without a checkmark set, the first graphic below it serves.
/// </summary>
public class Toggle : Image, IPointerPressHandler
{
    private bool _isOn = true;

    /// <summary>Called with the new value whenever <see cref="IsOn"/> changes.</summary>
    public event Action<bool>? ValueChanged;

    public Graphic? Checkmark { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            ShowCheckmark();
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Changes the value without telling the listeners (for setting up a screen).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    public virtual void OnPointerDown(PointerEventData pointer)
    {
    }

    public virtual void OnPointerUp(PointerEventData pointer)
    {
    }

    public virtual void OnPointerClick(PointerEventData pointer)
    {
        if (Interactable)
        {
            IsOn = !IsOn;
        }
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        FindCheckmark();
        ShowCheckmark();
    }

    protected internal override void OnFirstFrame()
    {
        FindCheckmark();
        ShowCheckmark();
    }

    private void FindCheckmark()
    {
        if (Checkmark is not null)
        {
            return;
        }

        for (var i = 0; i < SceneObject.ChildCount && Checkmark is null; i++)
        {
            Checkmark = SceneObject.GetChild(i).GetBehaviourInChildren<Graphic>(includeInactive: true);
        }
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not null && Checkmark != this)
        {
            Checkmark.Enabled = _isOn;
        }
    }
}
