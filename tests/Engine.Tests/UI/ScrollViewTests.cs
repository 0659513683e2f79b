/*
 * Drives a scroll view with simulated mouse frames and checks how far its content moves and which
 * presses start a drag. UiScenes supplies the engine, a canvas at 1.5 pixels per unit and the
 * Mouse helper, which runs one frame per call. A drag is therefore a press frame, one or more held
 * frames and a release frame, in that order. CountingScrollView records the callbacks the engine
 * makes on the way.
 */
using System.Numerics;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>
    /// Calls the base before counting, so the scrolling under test stays that of ScrollView and a
    /// count rises once the base call has returned.
    /// </summary>
    private sealed class CountingScrollView : ScrollView
    {
        public int Begins;
        public int Ends;
        public int FirstFrames;

        public override void OnBeginDrag(PointerEventData pointer)
        {
            base.OnBeginDrag(pointer);
            Begins++;
        }

        public override void OnEndDrag(PointerEventData pointer)
        {
            base.OnEndDrag(pointer);
            Ends++;
        }

        protected override void OnFirstFrame()
        {
            base.OnFirstFrame();
            FirstFrames++;
        }
    }

    /// <summary>
    /// The middle of the 1080 by 1920 screen, where a view placed at offset zero has its centre.
    /// </summary>
    private static readonly Vector2 Centre = new(540f, 960f);

    [Theory]
    [InlineData(true, false, 100f, 0f)]
    [InlineData(false, true, 0f, -40f)]
    [InlineData(true, true, 100f, -40f)]
    public void DraggingMovesTheContentInCanvasUnits(bool horizontal, bool vertical, float expectedX, float expectedY)
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var canvas = UiScenes.Canvas();
        var view = UiScenes.Element<Image>(canvas.SceneObject, "view", Vector2.Zero, new(400f, 200f));
        var scroll = view.SceneObject.AddBehaviour(new CountingScrollView { Horizontal = horizontal, Vertical = vertical });
        var content = UiScenes.Rect(view.SceneObject, "content", new(0f, 0.5f), new(0f, 0.5f), new(-100f, 0f), new(800f, 200f), new(0f, 0.5f));
        engine.RunFrames(1);
        // The test sets no Content; after its first frame the view has picked up the child by
        // itself.
        Assert.Same(content, scroll.Content);
        Assert.Equal(1, scroll.FirstFrames);

        // 150 pixels right and 60 down are 100 and -40 canvas units at a scale of 1.5.
        engine.Mouse(Centre, down: true, held: true);
        // This move already begins the drag. The final offset is still the full 150 pixels from
        // the press, so the distance covered before the drag began isn't lost.
        engine.Mouse(Centre + new Vector2(30f, -12f), held: true);
        Assert.Equal(1, scroll.Begins);
        Assert.True(scroll.IsDragging);
        engine.Mouse(Centre + new Vector2(150f, -60f), held: true);
        // Released where the pointer already was, so the release frame adds no movement of its
        // own.
        engine.Mouse(Centre + new Vector2(150f, -60f), up: true);

        Assert.Equal(new Vector2(-100f + expectedX, expectedY), content.AnchoredPosition);
        Assert.Equal(1, scroll.Begins);
        Assert.Equal(1, scroll.Ends);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void WithoutAHitCatchingImageOnlyDragsThatStartOnItsChildrenScroll()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var canvas = UiScenes.Canvas();
        var view = UiScenes.Element<Image>(canvas.SceneObject, "view", Vector2.Zero, new(600f, 200f));
        var scroll = view.SceneObject.AddBehaviour(new CountingScrollView { Vertical = false });
        var content = UiScenes.Rect(view.SceneObject, "content", new(0.5f), new(0.5f), Vector2.Zero, new(600f, 200f));
        UiScenes.Element<Image>(content.SceneObject, "banner", new(-200f, 0f), new(100f, 100f));
        // With the view out of hit testing, the banner is the one image left to catch a press;
        // content is a bare rectangle.
        view.RaycastTarget = false;

        // On the view but off the banner: nothing moves.
        engine.Mouse(Centre + new Vector2(150f, 0f), down: true, held: true);
        engine.Mouse(Centre + new Vector2(250f, 0f), held: true);
        engine.Mouse(Centre + new Vector2(250f, 0f), up: true);
        Assert.Equal(0, scroll.Begins);

        // On the banner (200 units = 300 pixels left of the centre).
        engine.Mouse(Centre - new Vector2(300f, 0f), down: true, held: true);
        engine.Mouse(Centre - new Vector2(150f, 0f), held: true);
        engine.Mouse(Centre - new Vector2(150f, 0f), up: true);
        Assert.Equal(1, scroll.Ends);
        // Content began at zero, so 150 / 1.5 = 100 units also shows that the first drag added
        // nothing.
        Assert.Equal(new Vector2(100f, 0f), content.AnchoredPosition);
    }
}
