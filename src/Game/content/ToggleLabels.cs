/*
 * Keeps two graphics in opposite enabled states by following the ValueChanged event of a Toggle on
 * the same object, from creation until destruction.
 */
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Content;

/// <summary>Beside a toggle: shows one label while it is on and the other while it is off.</summary>
internal sealed class ToggleLabels : Behaviour
{
    private Toggle? _toggle;

    public Graphic? OnLabel { get; set; }

    public Graphic? OffLabel { get; set; }

    protected override void OnCreated()
    {
        // Looked up only once, so the Toggle must be added first; without one, both labels stay as
        // they were.
        _toggle = GetBehaviour<Toggle>();
        if (_toggle is not null)
        {
            _toggle.ValueChanged += Show;
            Show(_toggle.IsOn);
        }
    }

    protected override void OnDestroyed()
    {
        if (_toggle is not null)
        {
            _toggle.ValueChanged -= Show;
        }
    }

    private void Show(bool isOn)
    {
        if (OnLabel is not null)
        {
            OnLabel.Enabled = isOn;
        }

        if (OffLabel is not null)
        {
            OffLabel.Enabled = !isOn;
        }
    }
}
