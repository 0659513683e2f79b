/*
 * Checks the full-screen fade: the overlay's alpha frame by frame, its colour, when it is shown,
 * and how fades behave when replaced, stopped, waited for or carried across a scene reload. Each
 * test starts a game host, calls the manager and steps frames, usually through RunFade, which
 * gathers the alpha after each one. Fade and Overlay are looked up afresh on each use because they
 * belong to the host now running. Frame counts rest on steps of 1/60 s and on the first frame of a
 * host taking no time, so a fade started before it needs one frame more.
 */
using System.Collections;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Tests.Frame;

public class FadeManagerTests
{
    private const float Tolerance = 1e-4f;

    private static FadeManager Fade => FadeManager.instance!;

    /// <summary>
    /// Reached through the system canvas by child name, so renaming that object breaks the tests
    /// here. Image and colour are read straight from the scene, not from the manager's own answers.
    /// </summary>
    private static Image Overlay => SystemManager.systemCanvas!.SceneObject.FindChild("Fade")!.GetBehaviour<Image>()!;

    private static float Alpha => Overlay.Color.A;

    /// <summary>
    /// Without a build action the scene is empty, leaving just what the host sets up itself.
    /// </summary>
    private static GameTestHost Start(Action<Scene>? build = null, Action<EngineOptions>? configure = null) =>
        GameTestHost.StartScene(build ?? (_ => { }), configure: configure);

    /// <summary>Steps until no fade runs; the alpha each frame showed, the last one included.</summary>
    private static List<float> RunFade(GameTestHost host, float dt = GameTestHost.Frame, int maxFrames = 600)
    {
        var shown = new List<float>();
        while (Fade.IsFading())
        {
            // Checked before each step, so a fade that never ends fails after 600 frames, ten
            // seconds at the usual rate, and doesn't hang the run. With no fade running the loop
            // is skipped and the list is empty.
            Assert.True(shown.Count < maxFrames, "the fade did not end");
            host.Step(1, dt);
            shown.Add(Alpha);
        }

        return shown;
    }

    /// <summary>
    /// Hidden means all of these together: transparent black, the image switched off, and the
    /// manager reporting neither display nor fade. The colour is compared exactly, so an overlay
    /// left in another colour fails even at alpha zero.
    /// </summary>
    private static void AssertHidden()
    {
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Overlay.Color);
        Assert.False(Overlay.Enabled);
        Assert.False(Fade.IsDisp());
        Assert.False(Fade.IsFading());
    }

    /// <summary>A scene canvas just below the system canvas, filled with white.</summary>
    private static void WhiteSceneCanvas(Scene _)
    {
        var canvasObject = new SceneObject("SceneCanvas");
        // One below the system canvas, the closest a scene canvas can come while still lying under
        // the overlay.
        canvasObject.AddBehaviour<Canvas>().SortingOrder = SystemManager.SYSTEM_CANVAS_SORT_ORDER - 1;
        canvasObject.AddBehaviour<UiHitTester>();
        var panel = new SceneObject("Panel", canvasObject).AddBehaviour<Image>();
        // Anchors from zero to one with no offset or extra size make the panel fill its canvas.
        panel.RectTransform.Set(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, default, default);
    }

    [Fact]
    public void OverlayStartsHiddenAndStretchedOverTheWholeScreen()
    {
        using var host = Start(configure: o => (o.ScreenWidth, o.ScreenHeight) = (1080, 2340));
        // Checked before any frame has run and again after three, so neither the set-up nor the
        // first updates may flash the overlay.
        AssertHidden();
        host.Step(3);
        AssertHidden();

        Assert.Null(Overlay.Sprite);
        Assert.Equal(new Rect(0, 0, 1080, 2340), Overlay.RectTransform.WorldRect);
        // Create hands back the existing manager and makes no second one.
        Assert.Same(Fade, FadeManager.Create());
    }

    [Fact]
    public void FadeOutCoversLinearlyAndStaysOnThenFadeInUncoversAndHides()
    {
        using var host = Start();
        Fade.FadeOut(1.5f);
        Assert.True(Fade.IsFading());
        Assert.True(Overlay.Enabled);
        Assert.Equal(0f, Alpha);

        // Started before the first frame, which is no time at all: frame 1 shows the start alpha
        // again, and 90 frames of 1/60 s use up the time, so the end alpha comes in frame 91.
        var shown = RunFade(host);
        // The upper bound leaves room for rounding: 90 float steps of 1/60 s may add up to
        // slightly less than 1.5 s, and the fade then ends a frame later.
        Assert.InRange(shown.Count, 91, 92);
        for (var k = 0; k < shown.Count - 1; k++)
        {
            Assert.Equal(k / 90f, shown[k], Tolerance);
        }

        Assert.Equal(1f, shown[^1]);
        host.Step(5);
        Assert.Equal(1f, Alpha);
        Assert.True(Overlay.Enabled);
        Assert.True(Fade.IsDisp());
        Assert.False(Fade.IsFading());

        // Frames have run by now, so the first step already counts: 0.7 s is 42 frames, with no
        // extra one at full alpha. The alpha must fall in each of them.
        Fade.FadeIn(0.7f);
        Assert.Equal(1f, Alpha);
        shown = RunFade(host);
        Assert.InRange(shown.Count, 42, 43);
        for (var k = 1; k < shown.Count; k++)
        {
            Assert.True(shown[k] < shown[k - 1], $"alpha rose at frame {k}");
        }

        AssertHidden();
    }

    [Fact]
    public void CoveringOverlayDrawsAboveSceneCanvasesAndTakesTheirPresses()
    {
        using var host = Start(WhiteSceneCanvas);
        var panel = host.Engine.Scenes.FindRoot("SceneCanvas")!.FindChild("Panel")!.GetBehaviour<Image>()!;
        // The middle of a 540 by 960 screen, a point that both the panel and the overlay cover.
        var centre = new System.Numerics.Vector2(270, 480);
        host.Step();
        Assert.Same(panel, host.Engine.Ui.Raycast(centre));

        Fade.FadeOut(0.2f);
        RunFade(host);
        var list = host.Engine.Rendering.ScreenList;
        // Sorting first makes the index the drawing order, so a higher index lies on top.
        list.Sort();
        int white = -1, black = -1;
        for (var i = 0; i < list.Count; i++)
        {
            ref var quad = ref list[i];
            // The panel is found by its white colour and the overlay by being black and spanning
            // the screen from corner to corner. If several quads match, the last one counts.
            if (quad.Color == Color.White)
            {
                white = i;
            }
            else if (quad.Color == Color.Black && quad.P0 == default && quad.P2 == new System.Numerics.Vector2(540, 960))
            {
                black = i;
            }
        }

        // With white at zero or more, black > white also rules out -1, so this fails when either
        // quad is missing.
        Assert.True(white >= 0 && black > white, $"the overlay (quad {black}) is not drawn over the scene canvas (quad {white})");
        Assert.Same(Overlay, host.Engine.Ui.Raycast(centre));
    }

    [Fact]
    public void FadeInHalfwayThroughAFadeOutStartsFromFullCover()
    {
        using var host = Start();
        Fade.FadeOut(1f);
        host.Step(30);
        // Thirty frames, the first of which took no time, leave 29/60 of the one second fade.
        Assert.Equal(29f / 60f, Alpha, Tolerance);

        Fade.FadeIn(1f);
        // The jump from 29/60 to full cover happens inside the FadeIn call, before any frame. A
        // fade in doesn't carry on from the alpha it finds.
        Assert.Equal(1f, Alpha);
        Assert.True(Fade.IsFading());
        var shown = RunFade(host);
        Assert.Equal(1f - (1f / 60f), shown[0], Tolerance);
        for (var k = 1; k < shown.Count; k++)
        {
            Assert.True(shown[k] < shown[k - 1], $"alpha rose at frame {k}");
        }

        AssertHidden();
    }

    [Fact]
    public void StopHoldsTheReachedAlphaAndLeavesTheOverlayOn()
    {
        using var host = Start();
        // Stopping with no fade running must change nothing; in particular it must not switch the
        // overlay on.
        Fade.Stop();
        AssertHidden();

        Fade.FadeOut(1f);
        host.Step(24);
        var held = Alpha;
        Fade.Stop();
        host.Step(10);

        Assert.Equal(23f / 60f, held, Tolerance);
        // Compared without a tolerance: after Stop, ten more frames may not move the alpha at all.
        Assert.Equal(held, Alpha);
        Assert.True(Overlay.Enabled);
        Assert.True(Fade.IsDisp());
        Assert.False(Fade.IsFading());
    }

    [Fact]
    public void RedFadeOutAfterABlackFadeInThenResetBringsBackHiddenBlack()
    {
        using var host = Start();
        Fade.FadeOut(0.2f);
        RunFade(host);
        Fade.FadeIn(0.2f);
        RunFade(host);
        AssertHidden();

        Fade.FadeOut(Color.Red, 0.5f);
        // The colour changes in the call itself, with alpha back at zero, so the first visible
        // frame is already red.
        Assert.Equal(new Color(1f, 0f, 0f, 0f), Overlay.Color);
        // Frames have passed since the host started, so frame k shows k/30 of the half second. The
        // loop ends at 29, and RunFade takes the closing frames, whose number rounding may change.
        for (var k = 1; k <= 29; k++)
        {
            host.Step();
            var c = Overlay.Color;
            Assert.Equal((1f, 0f, 0f), (c.R, c.G, c.B));
            Assert.Equal(k / 30f, c.A, Tolerance);
        }

        RunFade(host);

        Assert.Equal(Color.Red, Overlay.Color);
        Fade.Reset();
        AssertHidden();

        // A fade out without a colour uses black again, so the red from before the reset isn't
        // kept.
        Fade.FadeOut(0.2f);
        RunFade(host);
        Assert.Equal(Color.Black, Overlay.Color);
    }

    [Fact]
    public void FadeColorChangesOnlyRedGreenAndBlue()
    {
        using var host = Start();
        Fade.fadeColor = new Color(0f, 1f, 0f, 0.3f);
        // The 0.3 passed in is dropped and the overlay's own alpha of zero stays, so setting a
        // colour can't make a hidden overlay appear.
        Assert.Equal(new Color(0f, 1f, 0f, 0f), Fade.fadeColor);
        Assert.False(Fade.IsDisp());

        Fade.FadeOut(1f);
        host.Step(30);
        Fade.Stop();
        Fade.fadeColor = new Color(0f, 0f, 1f, 0.3f);
        Assert.Equal(new Color(0f, 0f, 1f, Alpha), Fade.fadeColor);
        // Needed beside the line above, which reads its expected alpha from the same overlay and
        // would pass even if 0.3 had been taken over.
        Assert.Equal(29f / 60f, Alpha, Tolerance);
    }

    [Fact]
    public void RunningFadeKeepsTheColourItStartedWith()
    {
        using var host = Start();
        Fade.FadeOut(Color.Blue, 1f);
        host.Step(10);
        Fade.fadeColor = Color.Red;
        host.Step();

        // The eleventh frame shows 10/60 in blue: the running fade writes its whole colour each
        // frame and so replaces the red set in between.
        Assert.Equal(new Color(0f, 0f, 1f, 10f / 60f), Overlay.Color);
    }

    /// <summary>The end of a round: wait for the fade out, reload the scene, start the fade in, as the scene's own routine.</summary>
    private sealed class RoundEnd : Behaviour
    {
        public static long ReloadFrame;

        protected override void OnFirstFrame() => StartRoutine(CoEnd());

        private IEnumerator CoEnd()
        {
            // The routine stays here until the fade has ended, so the reload happens behind a
            // fully covered screen.
            yield return FadeManager.instance!.Co_FadeOut(1.5f);
            ReloadFrame = Engine.Time.FrameCount;
            Engine.Scenes.Load(Engine.Scenes.ActiveScene.Name);
            // Still runs in the same step as the load request. The fade belongs to the manager, so
            // it goes on after this behaviour is gone.
            FadeManager.instance!.FadeIn(0.7f);
        }
    }

    [Fact]
    public void FadeStartedBeforeASceneReloadRunsOnInTheNewScene()
    {
        var builds = 0;
        RoundEnd round = null!;
        using var host = Start(_ =>
        {
            // Just the first build adds the round. If the reloaded scene had one too, it would
            // fade out and reload again without end.
            if (builds++ == 0)
            {
                round = new SceneObject("round").AddBehaviour(new RoundEnd());
            }
        });

        var overlay = Overlay;
        host.StepUntil(() => builds == 2, 200);
        Assert.False(round.IsAlive);
        Assert.True(Fade.IsFading());
        // In the frame of the rebuild the cover is still complete; the first step after it shows 1
        // - 1/42, so the reload itself uses up none of the 0.7 s.
        Assert.Equal(1f, Alpha);

        var shown = RunFade(host);
        Assert.Equal(1f - (1f / 42f), shown[0], Tolerance);
        Assert.InRange(shown.Count, 42, 43);
        // The same image object as before the reload, so the overlay isn't rebuilt with the scene.
        Assert.Same(overlay, Overlay);
        AssertHidden();
    }

    [Fact]
    public void FadeReloadedInTheMiddleEndsOnTheSameFrameAsWithoutTheReload()
    {
        // Each run has a host of its own and differs in nothing but the reload after frame 20.
        // Both add up the same float steps, so the totals can be compared exactly.
        int Frames(bool reload)
        {
            using var host = Start();
            Fade.FadeOut(1f);
            host.Step(20);
            if (reload)
            {
                host.Engine.Scenes.Load(host.Engine.Scenes.ActiveScene.Name);
            }

            var frames = 20 + RunFade(host).Count;
            Assert.Equal(1f, Alpha);
            Assert.True(Overlay.Enabled);
            return frames;
        }

        Assert.Equal(Frames(reload: false), Frames(reload: true));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    public void NoTimeLeftEndsTheFadeWithinTheCall(float time, bool fadeOut)
    {
        using var host = Start();
        // A long fade is left running on purpose: a fade with zero or negative time has to replace
        // it, not merely do nothing.
        Fade.FadeOut(5f);
        host.Step(3);

        var waited = fadeOut ? Fade.Co_FadeOut(time) : Fade.Co_FadeIn(time);
        // The first MoveNext already returns false, so a routine waiting on this doesn't lose a
        // frame.
        Assert.False(waited.MoveNext());
        Assert.False(Fade.IsFading());
        Assert.Equal(fadeOut ? 1f : 0f, Alpha);
        Assert.Equal(fadeOut, Overlay.Enabled);
        host.Step();
        // One more frame shows that the five second fade is really gone and doesn't write its own
        // alpha again.
        Assert.Equal(fadeOut ? 1f : 0f, Alpha);
    }

    [Theory]
    [InlineData(0f, 0.1f, 0.25f, new[] { 0f, 1f })] // started before the first frame, which took no time
    [InlineData(0.25f, 0.1f, 0.25f, new[] { 1f })] // frames longer than the fade: start alpha, then end alpha
    [InlineData(1f / 60f, 0.1f, 0.25f, new[] { 1f / 6f, 1f })] // a short starting frame, then long frames
    [InlineData(0.3f, 0.5f, 0.25f, new[] { 0.6f, 1f })] // a stall in the starting frame counts
    public void EachAlphaAddsTheTimeOfTheFrameThatShowedIt(float startFrame, float time, float frameAfter, float[] expected)
    {
        using var host = Start();
        // Skipped for zero, so that the fade then starts before the host's first frame.
        if (startFrame > 0f)
        {
            host.Step(1, startFrame);
        }

        Fade.FadeOut(time);
        Assert.Equal(0f, Alpha);
        // A step's length counts as time in the frame after it. With 1/60 s before the fade and
        // 0.25 s steps during it, the first alpha is (1/60) / 0.1 = 1/6; the next would be above 1
        // and is held at 1. In the stall row, 0.3 / 0.5 gives 0.6 first.
        var shown = RunFade(host, frameAfter);

        Assert.Equal(expected.Length, shown.Count);
        for (var k = 0; k < expected.Length; k++)
        {
            Assert.Equal(expected[k], shown[k], Tolerance);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(4f)]
    public void FadeRunsOnRealTimeWhateverTheTimeScale(float timeScale)
    {
        using var host = Start();
        host.Engine.Time.TimeScale = timeScale;
        Fade.FadeOut(0.5f);
        var shown = RunFade(host);

        Assert.InRange(shown.Count, 31, 32);
        // Frame 0 takes no time, so entry 14 is 14/30 at each of the scales. Scaled time would
        // leave it at zero for scale 0 and finished for scale 4.
        Assert.Equal(14f / 30f, shown[14], Tolerance);
    }

    /// <summary>Waits for a fade out of its own from its first frame and notes the frame it got through.</summary>
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays at -1 until the wait is over, which lies outside the checked range, so a waiter
        /// that never gets through fails the test.
        /// </summary>
        public long DoneFrame = -1;

        protected override void OnFirstFrame() => StartRoutine(CoWait());

        private IEnumerator CoWait()
        {
            yield return FadeManager.instance!.Co_FadeOut(0.5f);
            DoneFrame = Engine.Time.FrameCount;
        }
    }

    [Theory]
    [InlineData("own")]
    [InlineData("replaced")]
    [InlineData("stopped")]
    [InlineData("reset")]
    public void WaitedFadeWaitsForWhicheverFadeRuns(string interruption)
    {
        Waiter waiter = null!;
        using var host = Start(_ => waiter = new SceneObject("waiter").AddBehaviour(new Waiter()));
        host.Step(10);
        Assert.True(Fade.IsFading());
        switch (interruption)
        {
            case "replaced":
                Fade.FadeIn(1f);
                break;
            case "stopped":
                Fade.Stop();
                break;
            case "reset":
                Fade.Reset();
                break;
        }

        // Covers the stopped and reset cases, where no fade is left and the loop below doesn't
        // run.
        long fadeEnded = host.Engine.Time.FrameCount;
        while (Fade.IsFading())
        {
            host.Step();
            fadeEnded = host.Engine.Time.FrameCount;
        }

        // Gives the waiter time to resume, as it may notice the end one frame after the fade
        // itself.
        host.Step(3);
        Assert.InRange(waiter.DoneFrame, fadeEnded, fadeEnded + 1);
        // The waiter's fade starts in frame 1 and takes 30 more, ending in 31. A one second fade
        // in begun after frame 10 ends in 70, while stop and reset end it in frame 10 itself.
        var expectedEnd = interruption switch
        {
            "own" => 31,
            "replaced" => 70,
            _ => 10,
        };
        Assert.InRange(fadeEnded, expectedEnd, expectedEnd + 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAnOverlayTheManagerAnswersTheDefaultAndStaysUsable(bool neverBuilt)
    {
        using var host = neverBuilt ? GameTestHost.CreateBare() : Start();
        if (neverBuilt)
        {
            // Without a scene to build in, Create still returns a manager and logs one error. The
            // count at the end of the test must not have grown.
            Assert.NotNull(FadeManager.Create());
            Assert.Equal(1, host.Engine.Log.ErrorCount);
        }
        else
        {
            Overlay.SceneObject.Destroy();
            host.Step();
        }

        // There is no image to hold the red, so the getter answers the default colour and IsDisp
        // answers true.
        Fade.fadeColor = Color.Red;
        Assert.Equal(Color.Black, Fade.fadeColor);
        Assert.Equal(Fade.DEFAULT_FADE_COLOR, Fade.fadeColor);
        Assert.True(Fade.IsDisp());

        // The fade keeps its time without an image to draw on, so code that waits for it still
        // gets through.
        Fade.FadeIn(0.1f);
        Assert.True(Fade.IsFading());
        // Six frames of 1/60 s use up the time; before the first frame no time has passed, so the
        // fade takes one frame more.
        var frames = neverBuilt ? 7 : 6;
        Assert.InRange(host.StepUntil(() => !Fade.IsFading(), 20), frames, frames + 1);
        Fade.Reset();
        Assert.False(Fade.IsFading());
        Assert.Equal(neverBuilt ? 1 : 0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void FadeFramesAllocateNothing()
    {
        using var host = Start();
        // A whole fade and some idle frames come first, so that one-time work such as compiling
        // methods isn't counted below.
        Fade.FadeOut(0.2f);
        RunFade(host);
        host.Step(30);

        Fade.FadeIn(2f);
        host.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Steps directly, because RunFade fills a list and would allocate itself. Ten frames plus
        // these 60 stay within the 120 of the two second fade, so it runs through the whole
        // measurement.
        host.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(Fade.IsFading());
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void StartingAFadeAllocatesNothingTheFirstTimeEither()
    {
        // A round's end starts the run's first fade in the middle of play. The path is run once
        // on another manager first, so the runtime's own first-call work is not counted, and a
        // routine of some frames grows the scheduler's wait lists as a game's first frames do.
        using (var warm = Start())
        {
            Fade.FadeOut(0.1f);
            RunFade(warm);
            Fade.FadeIn(0.1f);
            RunFade(warm);
        }

        using var host = Start();
        Fade.StartRoutine(Frames(4));
        host.Step(6);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Fade.FadeOut(0.1f);
        // Read straight after the call, before the assertions and RunFade, whose own allocations
        // would otherwise be counted.
        var first = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Fade.IsFading());
        RunFade(host);
        Assert.Equal(1f, Fade.fadeColor.A);

        before = GC.GetAllocatedBytesForCurrentThread();
        Fade.FadeIn(0.1f);
        var second = GC.GetAllocatedBytesForCurrentThread() - before;
        RunFade(host);

        Assert.Equal(0f, Fade.fadeColor.A);
        Assert.False(Fade.IsDisp());
        // Compared as a pair at the end, so a failure shows the bytes of both calls.
        Assert.Equal((0L, 0L), (first, second));
    }

    /// <summary>
    /// Waits one frame for each null it yields; a count of zero ends it on the first step.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }
}
