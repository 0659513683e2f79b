/*
 * Runs the input sample scene in a headless host and checks its text overlay, touch markers and
 * flick line. A test starts the host, steps it once so the overlay exists, sends mouse input given
 * from the top-left corner, then reads the overlay's text and the GUI quads of the last frame. Two
 * vertical directions meet here: the stored line ends count y upwards, while the drawn quads count
 * it downwards. The last test needs no host and calls the line drawer directly.
 */
using System.Numerics;
using BaseSample;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Tests.Samples;

/// <summary>The input diagnostics scene on a 600 by 800 screen (a flick needs 50 pixels over the window).</summary>
public class SampleInputTests
{
    private static GameTestHost Start() => GameTestHost.Start("SampleInput", o => (o.ScreenWidth, o.ScreenHeight) = (600, 800));

    private static SampleInput Overlay(GameTestHost host) => host.Engine.Scheduler.Find<SampleInput>()!;

    /// <summary>The GUI quads of the last frame drawn with this texture (null: untextured).</summary>
    private static List<DrawQuad> GuiQuads(GameTestHost host, Texture? texture)
    {
        var list = host.Engine.Rendering.ScreenList;
        var found = new List<DrawQuad>();
        for (var i = 0; i < list.Count; i++)
        {
            // The null case works through the same comparison: an untextured quad has a null
            // texture, so passing null picks out the flick line, and passing the touch image picks
            // out the markers.
            if (list[i].SortKey == UiSystem.GuiSortKey && list[i].Texture == texture)
            {
                found.Add(list[i]);
            }
        }

        return found;
    }

    [Fact]
    public void WithNoFingerDownTheTextShowsEmptyRecordsAndNoMarkers()
    {
        using var host = Start();
        host.Step(2);

        var overlay = Overlay(host);
        var text = overlay.Text;
        Assert.StartsWith("IsFlick:False\nPinch\n\ttouchCount:0\n\tisPinch:False\n\tpinchRatio:1\n", text, StringComparison.Ordinal);
        for (var k = 0; k < 4; k++)
        {
            Assert.Contains($"Record[{k}]\n\tid:-1\n\tstate:Illegal\n\ttime:0\n\tposition:<0, 0>\n", text, StringComparison.Ordinal);
        }

        // Exactly four records are listed, numbered 0 to 3, whether or not a finger uses them.
        Assert.DoesNotContain("Record[4]", text, StringComparison.Ordinal);
        Assert.Empty(GuiQuads(host, overlay.m_touchImage));
        Assert.Empty(GuiQuads(host, null));
    }

    [Fact]
    public void AFingerDownGetsAMarkerFiveTimesTheTextureSizeCentredOnIt()
    {
        using var host = Start();
        host.Step();
        host.MouseDown(host.FromTopLeft(200f, 300f));
        host.Step();

        var overlay = Overlay(host);
        var marker = Assert.Single(GuiQuads(host, overlay.m_touchImage));
        // The product is a whole number and is then divided by 2f, so an odd size keeps its half
        // pixel. A width of 25 would give 125 / 2 = 62.5 to either side of the finger.
        var half = overlay.m_touchImage!.Width * 5 / 2f;
        Assert.Equal(new Vector2(200f - half, 300f - half), marker.P0);
        Assert.Equal(new Vector2(200f + half, 300f + half), marker.P2);
        Assert.Contains("\ttouchCount:1\n", overlay.Text, StringComparison.Ordinal);
        Assert.Contains("Record[0]\n\tid:0\n\tstate:Began\n", overlay.Text, StringComparison.Ordinal);
        Assert.Contains("\tposition:<200, 300>\n\tappPosition:", overlay.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AFlickSetsLineZeroFromItsWindowStartToItsLiftAndALaterFlickMovesIt()
    {
        using var host = Start();
        host.Step();
        var overlay = Overlay(host);
        var lines = overlay.m_glDrawTest!;

        // Straight down the screen by 300 pixels: the line drawer takes y-up pixels.
        host.Flick(host.FromTopLeft(300f, 200f), host.FromTopLeft(300f, 500f));
        // Nothing steps the host between the flick and these reads, because the flag is True only
        // briefly: after the three further frames below it reads False again.
        Assert.StartsWith("IsFlick:True\n", overlay.Text, StringComparison.Ordinal);
        var line = Assert.Single(lines.DrawLines);
        // The height of 800 turns the y values over: 200 from the top becomes 600, and 500 from
        // the top becomes 300.
        Assert.Equal((new Vector2(300f, 600f), new Vector2(300f, 300f)), (line.start, line.end));

        // A vertical line is three pixels across, white, over everything else.
        var quad = Assert.Single(GuiQuads(host, null));
        Assert.Equal(Color.White, quad.Color);
        // The quad is back in y-down pixels, so its ends are 200 and 500 as in the gesture. Half
        // of the three pixel width lies on either side of x 300, giving 298.5 and 301.5.
        Assert.Equal(new Vector2(301.5f, 200f), quad.P0);
        Assert.Equal(new Vector2(298.5f, 200f), quad.P1);
        Assert.Equal(new Vector2(298.5f, 500f), quad.P2);
        Assert.Equal(new Vector2(301.5f, 500f), quad.P3);

        // The line stays after the flick's frame; the next flick moves it rather than adding one.
        host.Step(3);
        Assert.StartsWith("IsFlick:False\n", overlay.Text, StringComparison.Ordinal);
        Assert.Single(GuiQuads(host, null));
        host.Flick(host.FromTopLeft(100f, 700f), host.FromTopLeft(500f, 700f));
        line = Assert.Single(lines.DrawLines);
        Assert.Equal((new Vector2(100f, 100f), new Vector2(500f, 100f)), (line.start, line.end));
    }

    [Fact]
    public void AMovementTooShortForAFlickLeavesNoLine()
    {
        using var host = Start();
        host.Step();
        // The move is 240 - 200 = 40 pixels, under the 50 a flick needs.
        host.Flick(host.FromTopLeft(300f, 200f), host.FromTopLeft(300f, 240f));
        Assert.StartsWith("IsFlick:False\n", Overlay(host).Text, StringComparison.Ordinal);
        Assert.Empty(Overlay(host).m_glDrawTest!.DrawLines);
    }

    [Theory]
    [InlineData(0, 7, 1)] // past the end of an empty list: appended as line 0
    [InlineData(1, 0, 1)] // an existing number: moved in place
    [InlineData(1, 1, 2)] // exactly the end: appended
    [InlineData(2, 9, 3)]
    public void SetDrawLineAppendsPastTheEndAndOverwritesOtherwise(int existing, int no, int expectedCount)
    {
        var drawer = new GLDrawTest();
        for (var i = 0; i < existing; i++)
        {
            // Here i equals the current count on each pass, so the call takes the appending path
            // and the list grows by one.
            drawer.SetDrawLine(i, new Vector2(i), new Vector2(i + 10));
        }

        drawer.SetDrawLine(no, new Vector2(50f, 60f), new Vector2(70f, 80f));

        Assert.Equal(expectedCount, drawer.DrawLines.Count);
        // An appended line lands at the end whatever number was asked for: with two lines and
        // number 9, the index is Min(9, 2) = 2. An overwrite keeps its own number.
        var changed = drawer.DrawLines[Math.Min(no, expectedCount - 1)];
        Assert.Equal((new Vector2(50f, 60f), new Vector2(70f, 80f)), (changed.start, changed.end));
        // A number past the end is accepted, but a negative one is refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => drawer.SetDrawLine(-1, Vector2.Zero, Vector2.Zero));
    }
}
