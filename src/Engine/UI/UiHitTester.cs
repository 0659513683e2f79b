namespace PoseStack.Engine.UI;

/// <summary>
/// Makes the canvas on its object receive pointer hits. Every frame, while any hit tester is
/// active, the pointers (the mouse's left button on a desktop, every finger on a handheld) are
/// routed once, in the frame's pointer phase, across all canvases that have a hit tester, highest
/// sorting order first: a press goes to the topmost element that catches hits, and the pointer's
/// drags and release go to the handlers that press found.
/// </summary>
public sealed class UiHitTester : Behaviour
{
    /// <summary>How far, in screen pixels, a pointer moves from where it went down before it drags.</summary>
    public float DragThreshold { get; set; } = 10f;

    protected internal override void OnEnabled() => Engine.Ui.AddHitTester(this);

    protected internal override void OnDisabled() => Engine.Ui.RemoveHitTester(this);
}
