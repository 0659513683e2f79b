using System.Numerics;
using BaseSample;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using PoseStack.Game.Content;

namespace PoseStack.Game.Tests.Samples;

/// <summary>
/// The banner scene driven by the mouse through the input manager, on a 720 by 1280 screen, where
/// one canvas unit is one pixel and a flick needs about 73 pixels over its window.
/// </summary>
public class BannerScrollRectTests
{
    private const float ContentY = 0f;

    private static GameTestHost Start(int bannerCount) =>
        GameTestHost.StartScene(s => SampleBannerSceneBuilder.Build(s, bannerCount), "Banners", o => (o.ScreenWidth, o.ScreenHeight) = (720, 1280));

    private static BannerScrollRectTest Strip(GameTestHost host) => host.Engine.Scheduler.Find<BannerScrollRectTest>()!;

    private static float ContentX(GameTestHost host) => Strip(host).Content!.AnchoredPosition.X;

    /// <summary>The view's centre as the platform reports positions (pixels, y up).</summary>
    private static Vector2 ViewCentre(GameTestHost host) => Strip(host).RectTransform.WorldRect.Center;

    /// <summary>Clicks the mode toggle above the view.</summary>
    private static void ClickToggle(GameTestHost host)
    {
        var toggle = host.Engine.Scheduler.Find<Toggle>()!;
        host.MouseClick(toggle.RectTransform.WorldRect.Center);
        host.Step();
    }

    /// <summary>
    /// Steps through a glide that started in the last frame: one frame short of 0.2 s it is still on
    /// its way, at 0.2 s it has landed. The glide must move strictly towards its end all the way.
    /// </summary>
    private static void AssertGlidesTo(GameTestHost host, float end)
    {
        var previous = ContentX(host);
        Assert.NotEqual(end, previous);
        for (var frame = 2; frame <= 11; frame++)
        {
            host.Step();
            var x = ContentX(host);
            Assert.True(Math.Abs(end - x) < Math.Abs(end - previous), $"frame {frame}: {x} does not move from {previous} towards {end}");
            previous = x;
        }

        Assert.NotEqual(end, previous);
        host.Step();
        Assert.Equal(end, ContentX(host));
        host.Step(3);
        Assert.Equal(end, ContentX(host));
    }

    [Theory]
    [InlineData(0, 5f)]
    [InlineData(3, 590f)]
    [InlineData(4, 785f)]
    [InlineData(6, 1175f)]
    public void TheContentIsSizedForItsBannersWithPaddingAndSpacing(int bannerCount, float width)
    {
        using var host = Start(bannerCount);
        host.Step();

        var strip = Strip(host);
        Assert.Equal(bannerCount, strip.BannerCount);
        Assert.Equal(new Vector2(width, 240f), strip.Content!.SizeDelta);
        if (bannerCount > 1)
        {
            // Banner 1's left edge is 5 + 195 from the content's left edge.
            var banner = strip.Content.SceneObject.GetChild(1).GetBehaviour<RectTransform>()!;
            Assert.Equal(200f + 95f, banner.AnchoredPosition.X);
        }
    }

    [Theory]
    [InlineData(-100f, true, -295f)] // banner 0: a leftward flick shows banner 1
    [InlineData(-100f, false, -100f)] // a rightward flick at the first banner does nothing
    [InlineData(-490f, true, -490f)] // banner 2 of 3: nothing beyond the last banner
    [InlineData(-490f, false, -295f)]
    public void FlicksThatStartOnTheViewPageOneBannerWithinTheStrip(float startX, bool leftward, float endX)
    {
        using var host = Start(3);
        host.Step();
        Strip(host).Content!.AnchoredPosition = new Vector2(startX, ContentY);

        var c = ViewCentre(host);
        var direction = leftward ? -1f : 1f;
        host.Flick(c - new Vector2(120f * direction, 0f), c + new Vector2(60f * direction, 0f));

        if (endX == startX)
        {
            host.Step(15);
            Assert.Equal(startX, ContentX(host));
            return;
        }

        AssertGlidesTo(host, endX);
    }

    [Fact]
    public void AFlickThatStartsOutsideTheViewAndEndsOnItMovesNothing()
    {
        using var host = Start(3);
        host.Step();

        // The view is 390 wide: 260 right of its centre lies outside it, 20 right inside.
        var c = ViewCentre(host);
        host.Flick(c + new Vector2(260f, 0f), c + new Vector2(20f, 0f));
        host.Step(15);
        Assert.Equal(-100f, ContentX(host));

        // The same flick from inside pages, so the distance was enough.
        host.Flick(c + new Vector2(150f, 0f), c - new Vector2(90f, 0f));
        AssertGlidesTo(host, -295f);
    }

    [Fact]
    public void AFrameLongerThanTheGlideLandsItAtOnce()
    {
        using var host = Start(3);
        host.Step();
        var c = ViewCentre(host);
        host.Flick(c + new Vector2(120f, 0f), c - new Vector2(60f, 0f), liftFrame: 0.3f);
        Assert.Equal(-295f, ContentX(host));

        // Nothing keeps gliding, so the next flick is taken at once.
        host.Flick(c + new Vector2(120f, 0f), c - new Vector2(60f, 0f), liftFrame: 0.3f);
        Assert.Equal(-490f, ContentX(host));
    }

    [Fact]
    public void FlicksAreIgnoredWhileAGlideRuns()
    {
        using var host = Start(3);
        host.Step();
        var c = ViewCentre(host);
        host.Flick(c + new Vector2(120f, 0f), c - new Vector2(60f, 0f));

        // Five frames of the next flick fall inside the first glide's 0.2 s.
        host.Flick(c + new Vector2(120f, 0f), c - new Vector2(60f, 0f));
        host.Step(20);
        Assert.Equal(-295f, ContentX(host));
    }

    [Theory]
    [InlineData(-100f, -295f)] // released at -200: 200 / 195 truncates to banner 1
    [InlineData(-90f, -100f)] // released at -190: still banner 0
    [InlineData(-200f, -295f)] // released at -300: banner 1
    [InlineData(300f, 95f)] // released at 200: -1.03 truncates to -1, past the first banner, where the formula points
    [InlineData(-700f, -880f)] // released at -800: 4.10 truncates to 4, past the last banner
    public void InDragModeTheStripFollowsThePointerAndGlidesToABannerOnRelease(float dragBy, float endX)
    {
        using var host = Start(3);
        host.Step();
        var view = Strip(host).GetBehaviour<Image>()!;
        Assert.False(view.RaycastTarget);

        ClickToggle(host);
        Assert.True(view.RaycastTarget);
        var labels = host.Engine.Scenes.FindByPath("SampleBannerCanvas/BannerScrollView/ModeToggle/Labels")!;
        Assert.False(labels.FindChild("FlickLabel")!.GetBehaviour<Label>()!.Enabled);
        Assert.True(labels.FindChild("DragLabel")!.GetBehaviour<Label>()!.Enabled);

        var c = ViewCentre(host);
        host.MouseDown(c);
        host.Step();
        host.MouseHeld(c + new Vector2(dragBy * 0.5f, 0f));
        host.Step();
        host.MouseHeld(c + new Vector2(dragBy, 0f));
        host.Step();
        Assert.Equal(-100f + dragBy, ContentX(host));

        host.MouseUp(c + new Vector2(dragBy, 0f));
        host.Step();
        AssertGlidesTo(host, endX);
    }

    [Fact]
    public void ModesSwitchAtOnceAndDragsThatReachTheStripInFlickModeDoNotGlide()
    {
        using var host = Start(3);
        host.Step();
        ClickToggle(host);

        // Drag mode ignores flicks; this one starts above everything, so no drag takes it either.
        var c = ViewCentre(host);
        var above = new Vector2(0f, 320f);
        host.Flick(c + above + new Vector2(120f, 0f), c + above - new Vector2(60f, 0f));
        host.Step(15);
        Assert.Equal(-100f, ContentX(host));

        // Back in flick mode, a drag from the toggle still reaches the strip: it moves, then stays.
        ClickToggle(host);
        Assert.False(Strip(host).GetBehaviour<Image>()!.RaycastTarget);
        var toggle = host.Engine.Scheduler.Find<Toggle>()!.RectTransform.WorldRect.Center;
        host.MouseDown(toggle);
        host.Step();
        host.MouseHeld(toggle - new Vector2(100f, 0f));
        host.Step();
        host.MouseUp(toggle - new Vector2(100f, 0f));
        host.Step(15);
        Assert.Equal(-200f, ContentX(host));
        Assert.True(host.Engine.Scheduler.Find<Toggle>()!.IsOn);

        // A flick pages on from where the strip is: -200 lies in banner 1's range.
        host.Flick(c + new Vector2(120f, 0f), c - new Vector2(60f, 0f));
        AssertGlidesTo(host, -490f);
    }

    [Fact]
    public void AFlickReplayedFromAnInputScriptPagesTheStripByOneBanner()
    {
        using var host = Start(4);
        host.Step();
        var engine = host.Engine;
        var c = ViewCentre(host);
        var top = engine.Input.FlipRow(c.Y);
        var f = engine.Time.FrameCount + 1;

        // A leftward flick across the strip, in the script's top-left pixels.
        var script = InputScript.Parse(
            $"{f} down {c.X + 120} {top}\n{f + 1} move {c.X + 75} {top}\n{f + 2} move {c.X + 30} {top}\n{f + 3} move {c.X - 15} {top}\n{f + 4} up {c.X - 60} {top}\n",
            "flick.txt");
        var player = new InputScriptPlayer(script);
        for (var i = 0; i < 30; i++)
        {
            player.Apply(engine.Input, engine.Time.FrameCount + 1);
            engine.RunFrame(GameTestHost.Frame);
        }

        Assert.Equal(-295f, ContentX(host));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-60f)] // dragged partly past the view's left edge: banner 0 is cut there, not drawn on
    public void TheStripIsDrawnOnlyInsideTheView(float dragged)
    {
        using var host = Start(6);
        host.Step();
        Strip(host).Content!.AnchoredPosition = new Vector2(-100f + dragged, ContentY);
        host.Step();

        using var screen = new Texture(720, 1280, "Screen");
        host.Engine.Rendering.CaptureScreen(screen);
        var view = Strip(host).RectTransform.WorldRect;
        var y = (int)view.Center.Y;
        var background = Texture.Pack(new Color(0.93f, 0.92f, 0.88f));
        var outside = new List<int>();
        var inside = new List<int>();
        for (var x = 0; x < 720; x++)
        {
            var pixel = screen.GetPixel(x, y);
            if (x < view.XMin - 1f || x > view.XMax + 1f)
            {
                // Beyond the view only the sample's background shows, up to the screen's edges.
                if (!Near(pixel, background))
                {
                    outside.Add(x);
                }
            }
            else if (x > view.XMin + 1f && x < view.XMax - 1f && Near(pixel, background))
            {
                inside.Add(x);
            }
        }

        Assert.Empty(outside);

        // Inside, banners and the gaps between them (the view's own tint shows there, never the bare background).
        Assert.Empty(inside);
    }

    [Fact]
    public void InDragModeAScriptsMovesCarryTheStripDuringTheDrag()
    {
        using var host = Start(4);
        host.Step();
        ClickToggle(host);
        var engine = host.Engine;
        var c = ViewCentre(host);
        var top = engine.Input.FlipRow(c.Y);
        var f = engine.Time.FrameCount + 1;

        // The held button between down and up is implied by the script's moves, as a mouse reports it.
        var script = InputScript.Parse(
            $"{f} down {c.X} {top}\n{f + 1} move {c.X - 40} {top}\n{f + 2} move {c.X - 120} {top}\n{f + 3} move {c.X - 210} {top}\n{f + 4} up {c.X - 210} {top}\n",
            "drag.txt");
        var player = new InputScriptPlayer(script);
        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            host.Step(player);
            seen.Add(ContentX(host));
        }

        // The 10-pixel threshold is passed at the first move, from where the press began.
        Assert.Equal([-100f, -140f, -220f, -310f], seen.GetRange(0, 4));

        // Released at -310, past banner 1's position by 15: it glides on to banner 1 from there, not from the start.
        Assert.InRange(seen[4], -310f, -295f);
        host.Step(15);
        Assert.Equal(-295f, ContentX(host));
    }

    private static bool Near(uint a, uint b)
    {
        for (var shift = 0; shift < 32; shift += 8)
        {
            if (Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)) > 3)
            {
                return false;
            }
        }

        return true;
    }
}
