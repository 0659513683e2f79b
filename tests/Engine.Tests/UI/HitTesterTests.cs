/*
 * Checks which UI element receives a press, click or drag. Recorder behaviours on the elements
 * write each call to a shared journal, the tests send mouse or touch input in screen pixels, and
 * the journal's exact order is compared. Screens of 1080 by 1920 give a canvas scale of 1.5, so an
 * element of 100 units covers 150 pixels. Some tests also ask the UI's Raycast directly, which
 * must agree with the routing.
 */
using System.Numerics;
using PoseStack.Engine.Input;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

public class HitTesterTests
{
    /// <summary>Writes every press and drag call it receives, with its object's name.</summary>
    private sealed class Recorder : Behaviour, IPointerPressHandler, IDragHandler
    {
        /// <summary>
        /// Has to be set before the first pointer call; the tests do so in the object initialiser,
        /// and share one list so that the order across elements shows.
        /// </summary>
        public List<string> Journal = null!;

        public void OnPointerDown(PointerEventData pointer) => Journal.Add($"down {Name}");

        public void OnPointerUp(PointerEventData pointer) => Journal.Add($"up {Name}");

        public void OnPointerClick(PointerEventData pointer) => Journal.Add($"click {Name}");

        public void OnBeginDrag(PointerEventData pointer) => Journal.Add($"begin {Name}");

        public void OnDrag(PointerEventData pointer) => Journal.Add($"drag {Name}");

        public void OnEndDrag(PointerEventData pointer) => Journal.Add($"end {Name}");
    }

    private static readonly Vector2 Centre = new(540f, 960f);

    /// <summary>
    /// Centres the element on the canvas. Of two targets on one canvas the one made later lies on
    /// top, so the order of these calls decides which is hit.
    /// </summary>
    private static Image Target(Canvas canvas, string name, List<string> journal, Vector2 size)
    {
        var image = UiScenes.Element<Image>(canvas.SceneObject, name, Vector2.Zero, size);
        image.SceneObject.AddBehaviour(new Recorder { Journal = journal });
        return image;
    }

    [Fact]
    public void APressGoesToTheTopmostElementThatCatchesHits()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var journal = new List<string>();
        var canvas = UiScenes.Canvas();
        var below = Target(canvas, "below", journal, new(400f, 400f));
        var above = Target(canvas, "above", journal, new(200f, 200f));

        engine.Mouse(Centre, down: true, held: true);
        engine.Mouse(Centre, up: true);
        Assert.Equal(["down above", "up above", "click above"], journal);

        // Not catching hits lets the press through to what lies below.
        journal.Clear();
        // Takes the element out of hit testing only; it stays active and in its place on the
        // canvas.
        above.RaycastTarget = false;
        engine.Mouse(Centre, down: true, held: true);
        Assert.Equal(["down below"], journal);

        // Outside the small one but inside the large one (200 units = 300 pixels from the centre is outside both).
        journal.Clear();
        // The press on the lower element is still held from above, so this release writes the
        // first two entries, "up below" and "click below", after the journal was cleared.
        engine.Mouse(Centre, up: true);
        above.RaycastTarget = true;
        // The small element reaches 150 pixels from the centre and the large one 300, so 250 hits
        // only the large one and 320 hits neither, adding nothing to the journal.
        engine.Mouse(Centre + new Vector2(250f, 0f), down: true, held: true);
        engine.Mouse(Centre + new Vector2(250f, 0f), up: true);
        engine.Mouse(Centre + new Vector2(320f, 0f), down: true, held: true);
        Assert.Equal(["up below", "click below", "down below", "up below", "click below"], journal);
        Assert.Same(below, engine.Ui.Raycast(Centre + new Vector2(250f, 0f)));
        Assert.Null(engine.Ui.Raycast(Centre + new Vector2(320f, 0f)));
    }

    [Fact]
    public void CanvasesAreHitBySortingOrderAndOnlyWithAHitTester()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var journal = new List<string>();
        var low = UiScenes.Canvas("low", sortingOrder: 0);
        var high = UiScenes.Canvas("high", sortingOrder: 10);
        // It has the highest order and would win the press, but without a hit tester its elements
        // are passed over and the next canvas down is hit.
        var plain = UiScenes.Canvas("plain", sortingOrder: 20, hitTester: false);
        Target(high, "onHigh", journal, new(100f, 100f));
        Target(low, "onLow", journal, new(100f, 100f));
        Target(plain, "onPlain", journal, new(100f, 100f));

        engine.Click(Centre, Centre);
        Assert.Equal(["down onHigh", "up onHigh", "click onHigh"], journal);

        journal.Clear();
        // 11 beats the other canvas's 10, so the same click now changes its receiver: the order is
        // read anew, not fixed at creation.
        low.SortingOrder = 11;
        engine.Click(Centre, Centre);
        Assert.Equal(["down onLow", "up onLow", "click onLow"], journal);

        // Drawing follows the same order: the plain canvas last, the canvas of order 11 before it.
        var list = engine.Rendering.ScreenList;
        Assert.Equal(3, list.Count);
        Assert.Equal(UiSystem.CanvasSortKey, list[0].SortKey);
        // 100 units are 150 pixels, so the top left corner lies 75 pixels from the centre on both
        // axes: (540 - 75, 960 - 75).
        Assert.Equal(new Vector2(465f, 885f), list[0].P0);
    }

    [Fact]
    public void ADragGoesToTheHandlerAboveThePressedElementAndCancelsItsClick()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var journal = new List<string>();
        var canvas = UiScenes.Canvas();
        var list = UiScenes.Element<Image>(canvas.SceneObject, "list", Vector2.Zero, new(600f, 600f));
        list.SceneObject.AddBehaviour(new Recorder { Journal = journal });
        // The button takes the press but the recorder sits on its parent, so the drag has to climb
        // the hierarchy to find a handler. The parent's own press methods stay silent, as the
        // empty journal below shows.
        var item = UiScenes.Element<Button>(list.SceneObject, "item", Vector2.Zero, new(100f, 100f));
        var clicks = 0;
        item.Clicked += () => clicks++;

        engine.Mouse(Centre, down: true, held: true);
        Assert.True(item.IsPressed);
        engine.Mouse(Centre + new Vector2(5f, 0f), held: true); // under the drag threshold
        Assert.Empty(journal);
        engine.Mouse(Centre + new Vector2(40f, 0f), held: true);
        engine.Mouse(Centre, up: true);

        // The move to 40 pixels begins the drag and reports it once; the release back at the
        // centre is itself a move, so it adds the second "drag list" before the end. The click is
        // lost although the pointer is released over the button.
        Assert.Equal(["begin list", "drag list", "drag list", "end list"], journal);
        Assert.Equal(0, clicks);
        Assert.False(item.IsPressed);
    }

    [Fact]
    public void AnElementDestroyedWhilePressedGetsNothingMore()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var journal = new List<string>();
        var canvas = UiScenes.Canvas();
        var below = Target(canvas, "below", journal, new(400f, 400f));
        var above = Target(canvas, "above", journal, new(200f, 200f));

        engine.Mouse(Centre, down: true, held: true);
        // Destroyed between press and release. The rest of the gesture is dropped: it is not
        // handed to the element below, which gets no "up" or click for a press it never received.
        above.SceneObject.Destroy();
        engine.Mouse(Centre + new Vector2(60f, 0f), held: true);
        engine.Mouse(Centre, up: true);
        Assert.Equal(["down above"], journal);

        // The next press finds what lies below.
        engine.Click(Centre, Centre);
        Assert.Equal(["down above", "down below", "up below", "click below"], journal);
        Assert.Same(below, engine.Ui.Raycast(Centre));
    }

    [Fact]
    public void TouchesOnAHandheldEachRouteTheirOwnPress()
    {
        using var engine = UiScenes.Engine(1080, 1920, PlatformKind.Handheld);
        var journal = new List<string>();
        var canvas = UiScenes.Canvas();
        // 200 units from the centre are 300 pixels at this scale, which is where the touches land.
        var left = UiScenes.Element<Image>(canvas.SceneObject, "left", new(-200f, 0f), new(100f, 100f));
        left.SceneObject.AddBehaviour(new Recorder { Journal = journal });
        var right = UiScenes.Element<Image>(canvas.SceneObject, "right", new(200f, 0f), new(100f, 100f));
        right.SceneObject.AddBehaviour(new Recorder { Journal = journal });

        // The finger ids are neither consecutive nor zero-based, and the two presses overlap, so
        // each has to be tracked by its id.
        engine.Touch(3, TouchPhase.Began, Centre + new Vector2(-300f, 0f));
        engine.Touch(7, TouchPhase.Began, Centre + new Vector2(300f, 0f));
        engine.Touch(7, TouchPhase.Ended, Centre + new Vector2(300f, 0f));
        engine.Touch(3, TouchPhase.Canceled, Centre + new Vector2(-300f, 0f));

        // The mouse is ignored on a handheld.
        engine.Mouse(Centre + new Vector2(300f, 0f), down: true, held: true);
        // The cancelled finger gets its "up" but no click, and the mouse press at the end adds no
        // entry.
        Assert.Equal(["down left", "down right", "up right", "click right", "up left"], journal);
    }
}
