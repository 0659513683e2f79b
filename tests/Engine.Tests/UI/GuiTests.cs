/*
 * Checks the immediate-mode GUI: when a button reports a click, where its quads land in the
 * frame's draw list, and when drawing is refused. Small behaviours draw from OnGui, the tests feed
 * mouse or touch input through the engine, and then read the click count or the screen list.
 * Pointer positions count y from the bottom of the screen and GUI rectangles count it from the
 * top, so each test point is converted by hand.
 */
using System.Numerics;
using PoseStack.Engine.Input;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

public class GuiTests
{
    /// <summary>Draws one button every GUI pass and counts the passes in which it reported a click.</summary>
    private sealed class OneButton : Behaviour
    {
        /// <summary>
        /// Spans x 100..400 and y 200..300; the pointer points and the quad corners expected below
        /// are worked out from these numbers.
        /// </summary>
        public Rect Area = new(100f, 200f, 300f, 100f);
        public int Clicks;
        public string Text = "go";

        protected override void OnGui()
        {
            // One call both draws the button and answers whether a click completed, so the count
            // rises once for each pass that returned true.
            if (Gui.Button(Area, Text))
            {
                Clicks++;
            }
        }
    }

    // GUI rectangles are y down: the button spans y 200..300 from the top, so 1920 - 250 = 1670 from the bottom.
    private static readonly Vector2 Inside = new(250f, 1670f);
    /// <summary>
    /// 1920 - 1500 = 420 from the top, below the button's lower edge at 300, with the same x as the
    /// inside point so that only y decides.
    /// </summary>
    private static readonly Vector2 Outside = new(250f, 1500f);

    [Fact]
    public void AButtonIsTrueInExactlyTheFrameAClickCompletes()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var gui = new SceneObject("gui").AddBehaviour<OneButton>();

        // The count is read right after these calls, with no separate RunFrames, so each call
        // stands for one frame of input.
        engine.Mouse(Inside, down: true, held: true);
        engine.Mouse(Inside, held: true);
        Assert.Equal(0, gui.Clicks);
        engine.Mouse(Inside, up: true);
        Assert.Equal(1, gui.Clicks);
        engine.Mouse(Inside);
        engine.Mouse(Inside);
        Assert.Equal(1, gui.Clicks);

        // Pressed inside and released outside, or the other way round: no click.
        engine.Click(Inside, Outside);
        engine.Click(Outside, Inside);
        Assert.Equal(1, gui.Clicks);

        // Down and up within one frame still count once.
        engine.Mouse(Inside, down: true, up: true);
        Assert.Equal(2, gui.Clicks);
    }

    [Fact]
    public void OnAHandheldTheFirstFingerDrivesTheGui()
    {
        using var engine = UiScenes.Engine(1080, 1920, PlatformKind.Handheld);
        var gui = new SceneObject("gui").AddBehaviour<OneButton>();

        // The second finger goes down and up while the first still holds the button, and must
        // neither complete nor disturb that press.
        engine.Touch(0, TouchPhase.Began, Inside);
        engine.Touch(1, TouchPhase.Began, Outside);
        engine.Touch(1, TouchPhase.Ended, Outside);
        Assert.Equal(0, gui.Clicks);
        engine.Touch(0, TouchPhase.Ended, Inside);
        Assert.Equal(1, gui.Clicks);

        // With all fingers lifted a new finger may take over the GUI, but a cancelled touch ends
        // its press without a click, even inside the button.
        engine.Touch(2, TouchPhase.Began, Inside);
        engine.Touch(2, TouchPhase.Canceled, Inside);
        Assert.Equal(1, gui.Clicks);
    }

    [Fact]
    public void ControlsDrawAboveTheCanvasesInGuiPixels()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var canvas = UiScenes.Canvas();
        // At a scale of 1.5 this panel fills the 1080 by 1920 screen, so the button has to be
        // drawn over it to be seen.
        UiScenes.Element<Image>(canvas.SceneObject, "panel", Vector2.Zero, new(720f, 1280f));
        new SceneObject("gui").AddBehaviour<OneButton>();
        engine.RunFrames(1);

        var list = engine.Rendering.ScreenList;
        Assert.True(list.Count >= 4, $"panel, button background and two glyphs expected, got {list.Count} quads");
        Assert.Equal(UiSystem.CanvasSortKey, list[0].SortKey);
        Assert.Equal(UiSystem.GuiSortKey, list[1].SortKey);
        // P0 is the top left corner and P2 the bottom right. They equal the button's rectangle
        // unscaled: the canvas scale of 1.5 does not apply to the GUI.
        Assert.Equal(new Vector2(100f, 200f), list[1].P0);
        Assert.Equal(new Vector2(400f, 300f), list[1].P2);
        Assert.Null(list[1].Texture);
        for (var i = 2; i < list.Count; i++)
        {
            ref var glyph = ref list[i];
            Assert.NotNull(glyph.Texture);
            Assert.InRange(glyph.P0.X, 100f, 400f);
            Assert.InRange(glyph.P2.Y, 200f, 300f);
        }
    }

    /// <summary>Draws one free quad every GUI pass.</summary>
    private sealed class OneQuad : Behaviour
    {
        public PoseStack.Engine.Rendering.Texture? Texture;

        /// <summary>
        /// The corners run top left, top right, bottom right, bottom left, and no edge is
        /// axis-aligned, so a quad reduced to its bounding box or reordered would fail the test.
        /// </summary>
        protected override void OnGui() =>
            Gui.DrawQuad(new(10f, 20f), new(110f, 40f), new(90f, 140f), new(-10f, 120f), new Color(1f, 0.5f, 0f, 1f), Texture);
    }

    [Fact]
    public void AFreeQuadKeepsItsCornersInOrderAboveTheCanvases()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var canvas = UiScenes.Canvas();
        UiScenes.Element<Image>(canvas.SceneObject, "panel", Vector2.Zero, new(720f, 1280f));
        var quad = new SceneObject("gui").AddBehaviour<OneQuad>();
        engine.RunFrames(1);

        var list = engine.Rendering.ScreenList;
        Assert.Equal(2, list.Count);
        ref var q = ref list[1];
        Assert.Equal(UiSystem.GuiSortKey, q.SortKey);
        Assert.Equal((new Vector2(10f, 20f), new Vector2(110f, 40f), new Vector2(90f, 140f), new Vector2(-10f, 120f)), (q.P0, q.P1, q.P2, q.P3));
        // V is 1 along the top edge and 0 along the bottom: positions count y downwards, while
        // texture coordinates count upwards.
        Assert.Equal((new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f)), (q.Uv0, q.Uv1, q.Uv2, q.Uv3));
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), q.Color);
        Assert.Null(q.Texture);

        // A destroyed texture must not reach a backend.
        quad.Texture = new PoseStack.Engine.Rendering.Texture(1, 1);
        quad.Texture.Destroy();
        engine.RunFrames(1);
        // Only the panel is left: the whole quad is dropped, not drawn untextured.
        Assert.Equal(1, engine.Rendering.ScreenList.Count);
    }

    [Fact]
    public void StylesCopyAndControlsRefuseToDrawOutsideTheGuiPass()
    {
        // Gui.Skin is shared, so the copy must be independent: a font size set on it may not leak
        // into the skin's own button style, while the values left alone must match.
        var style = new GuiStyle(Gui.Skin.Button) { FontSize = 60 };
        Assert.Equal(60, style.FontSize);
        Assert.NotEqual(60, Gui.Skin.Button.FontSize);
        Assert.Equal(Gui.Skin.Button.Alignment, style.Alignment);
        Assert.Equal(Gui.Skin.Button.BackgroundColor, style.BackgroundColor);

        Assert.Throws<InvalidOperationException>(() => Gui.Label(new Rect(0, 0, 10, 10), "x"));
    }
}
