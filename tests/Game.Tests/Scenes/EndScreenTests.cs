using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Scenes;

public class EndScreenTests
{
    /// <summary>A round of the figure scene, posing, with <paramref name="figures"/> plain objects standing in for the tower.</summary>
    private static GameTestHost Round(string language, int width, int height, int figures)
    {
        var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName, o =>
        {
            o.Language = new SystemLanguage(language);
            (o.ScreenWidth, o.ScreenHeight) = (width, height);
        });
        // The figures can be added only after these frames, when the scene's height measurement
        // exists and offers the parent they hang from.
        host.Step(120);
        for (var i = 0; i < figures; i++)
        {
            // Creating the object with a parent is enough to attach it, so the result is dropped.
            // The attached objects are what the results count: four of them give "4" as the
            // figures value.
            _ = new SceneObject("Figure", HeightMeasurement.Instance!.CharaParent);
        }

        return host;
    }

    /// <summary>Where a label's glyphs lie on the screen (pixels, y down), as it last drew them; empty when it drew none.</summary>
    private static Rect TextBounds(Label label, float screenHeight)
    {
        var layout = label.Layout;
        // Without this return, a label with no glyphs would give a box made of the extreme start
        // values below.
        if (layout.QuadCount == 0)
        {
            return default;
        }

        var world = label.RectTransform.WorldRect;
        // Glyph boxes are relative to the label's top-left corner, which is rounded to whole
        // pixels before they are added. The corner's y is turned over, since WorldRect counts
        // upwards.
        var origin = new Vector2(MathF.Round(world.XMin), MathF.Round(screenHeight - world.YMax));
        // Starting from the opposite extremes lets the first glyph set both corners, whatever its
        // position.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < layout.QuadCount; i++)
        {
            var box = layout.GetQuad(i).Box;
            min = Vector2.Min(min, origin + box.Position);
            max = Vector2.Max(max, origin + box.Position + box.Size);
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// The upper edge becomes the new y: on a 960 pixel screen, a box from 100 to 160 counted
    /// upwards starts at 960 - 160 = 800 counted downwards. The height stays as it is.
    /// </summary>
    private static Rect YDown(Rect r, float screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private static void CollectLabels(SceneObject obj, List<Label> found)
    {
        // A label with empty text is left out, such as the review line, but its children are still
        // visited. Parents come before their children in the list.
        if (obj.GetBehaviour<Label>() is { } label && label.Text.Length > 0)
        {
            found.Add(label);
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            CollectLabels(obj.GetChild(i), found);
        }
    }

    [Theory]
    [InlineData(true, "English", 540, 960)]
    [InlineData(true, "Japanese", 540, 960)]
    [InlineData(false, "English", 540, 960)]
    [InlineData(false, "Japanese", 540, 960)]
    [InlineData(true, "Japanese", 360, 640)]
    [InlineData(false, "English", 360, 640)]
    [InlineData(true, "English", 1280, 720)]
    [InlineData(false, "Japanese", 1280, 720)]
    public void EveryTextOfAnEndScreenLiesInsideTheScreenClearOfTheCounterAndOfEachOther(bool won, string language, int width, int height)
    {
        using var host = Round(language, width, height, figures: 3);
        if (won)
        {
            GameManager.Instance!.GameClear(null);
        }
        else
        {
            GameManager.Instance!.GameOver(null);
        }

        host.Step(10);
        // The win screen hangs under the camera while the loss screen is a root, hence the two
        // paths. The search by root name is the fallback when the path finds nothing.
        var screen = host.Engine.Scenes.FindByPath(won ? "Main Camera/GameClear" : "GameOver")
            ?? host.Engine.Scenes.FindRoot(won ? "GameClear" : "GameOver");
        Assert.NotNull(screen);
        var labels = new List<Label>();
        CollectLabels(screen, labels);

        // The title, the message and three rows of caption, value and best.
        Assert.Equal(11, labels.Count);
        var counter = YDown(host.Engine.Scenes.FindByPath("GameCanvas/" + GameSceneBuilder.CounterName)!.GetBehaviour<RectTransform>()!.WorldRect, height);
        var bounds = new List<(string Name, Rect Box)>();
        foreach (var label in labels)
        {
            var box = TextBounds(label, height);
            var own = YDown(label.RectTransform.WorldRect, height);
            // An empty box would slip through the position checks, so it is refused first.
            Assert.True(box.Width > 0f, $"{label.Name} drew nothing of \"{label.Text}\"");
            Assert.True(box.XMin >= 0f && box.YMin >= 0f && box.XMax <= width && box.YMax <= height, $"{label.Name} \"{label.Text}\" at {box} leaves the {width}x{height} screen");
            Assert.False(box.Overlaps(counter), $"{label.Name} \"{label.Text}\" at {box} overlaps the counter at {counter}");
            // Glyphs may pass their label's box by one pixel sideways and two vertically, which
            // leaves room for rounding and glyph edges.
            Assert.True(box.XMin >= own.XMin - 1f && box.XMax <= own.XMax + 1f && box.YMin >= own.YMin - 2f && box.YMax <= own.YMax + 2f, $"{label.Name} \"{label.Text}\" at {box} runs out of its own box {own}");
            // The list holds just the labels handled before this one, so a pair is compared once
            // and no label meets itself.
            foreach (var (name, other) in bounds)
            {
                Assert.False(box.Overlaps(other), $"{label.Name} \"{label.Text}\" at {box} overlaps {name} at {other}");
            }

            // The rows reuse child names such as Value and Best, so the parent's name is needed to
            // tell them apart in a failure message.
            bounds.Add((label.SceneObject.Parent!.Name + "/" + label.Name, box));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScreenPaintedAheadIsBuiltAtTheRoundsEndFromThoseTexturesWithoutPaintingAgain(bool won)
    {
        using var host = Round("English", 540, 960, figures: 3);
        var manager = GameManager.Instance!;
        EndScreens.PaintAhead(won ? manager.m_gameClearTemplate : manager.m_gameOverCanvas);
        host.Step(1);
        // A copy is taken, because the live collection would change along with any later painting
        // and the final comparison would prove nothing.
        var ahead = new List<Texture>(host.Engine.Ui.Painted.Textures);
        // Painting ahead must not leave the screen itself behind as a root of the running scene.
        Assert.Null(host.Engine.Scenes.FindRoot(won ? "GameClear" : "GameOver"));

        if (won)
        {
            manager.GameClear(null);
        }
        else
        {
            manager.GameOver(null);
        }

        host.Step(2);
        var screen = host.Engine.Scenes.FindByPath(won ? "Main Camera/GameClear" : "GameOver")!;
        foreach (var piece in (string[])["Results", "Title"])
        {
            var texture = screen.FindChild(piece)!.GetBehaviour<Image>()!.PaintedTexture;
            Assert.Contains(texture, ahead);
        }

        // Equal contents in equal order mean that showing the screen neither added a texture nor
        // dropped one.
        Assert.Equal(ahead, host.Engine.Ui.Painted.Textures);
    }

    [Fact]
    public void TheWinScreenShowsTheRoundAgainstTheBestsAndNothingOfTheDesktopsMissingReviews()
    {
        using var host = Round("English", 540, 960, figures: 4);
        var manager = GameManager.Instance!;
        HeightMeasurement.Instance!.NowHeight = 6.5f;
        manager.GameClear(null);
        host.Step(200);

        var results = host.Engine.Scenes.FindByPath("Main Camera/GameClear/Results")!;
        // Walks down the path by child names from the captured results variable, not from a fixed
        // object. When that variable is set again for the second round, the same function reads
        // the new screen.
        string Text(string path)
        {
            var obj = results;
            foreach (var name in path.Split('/'))
            {
                obj = obj.FindChild(name)!;
            }

            return obj.GetBehaviour<Label>()!.Text;
        }

        Assert.Equal("4", Text("Figures/Value"));
        Assert.Equal("6.50 m", Text("Height/Value"));
        Assert.Equal(ResultBoard.FormatTime(manager.Result!.Value.Seconds), Text("Time/Value"));
        // No earlier round has left a best to compare with, so all three rows count as new bests.
        Assert.Equal(["New best!", "New best!", "New best!"], [Text("Figures/Best"), Text("Height/Best"), Text("Time/Best")]);
        Assert.Equal("", Text("Review"));
        Assert.Contains(host.Engine.Log.RecentEntries(), e => e.Message.Contains("store review requested", StringComparison.Ordinal));

        // The next round, slower and shorter but taller, beats only the height; its screen's plate is found painted.
        var firstSeconds = manager.Result!.Value.Seconds;
        var plate = results.GetBehaviour<Image>()!.PaintedTexture;
        host.Engine.Scenes.Load(GameSceneBuilder.FigureSceneName);
        // These 180 frames exceed the 120 that began the first round, which makes this one slower.
        // It also has three figures against four, but a height of 7.25 against 6.5.
        host.Step(180);
        for (var i = 0; i < 3; i++)
        {
            _ = new SceneObject("Figure", HeightMeasurement.Instance!.CharaParent);
        }

        HeightMeasurement.Instance!.NowHeight = 7.25f;
        // The instances are looked up again after the load, since the manager variable above
        // belongs to the first round.
        GameManager.Instance!.GameClear(null);
        host.Step(10);
        results = host.Engine.Scenes.FindByPath("Main Camera/GameClear/Results")!;
        Assert.Equal("3", Text("Figures/Value"));
        // Same compares the object itself, so an identical looking plate painted a second time
        // would fail.
        Assert.Same(plate, results.GetBehaviour<Image>()!.PaintedTexture);
        Assert.Equal(["Best 4", "New best!", "Best " + ResultBoard.FormatTime(firstSeconds)], [Text("Figures/Best"), Text("Height/Best"), Text("Time/Best")]);
    }

    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(9.96f, "0:10.0")]
    [InlineData(74.07f, "1:14.1")]
    [InlineData(600f, "10:00.0")]
    public void TimesReadAsMinutesAndSecondsToATenth(float seconds, string text) =>
        Assert.Equal(text, ResultBoard.FormatTime(seconds));
}
