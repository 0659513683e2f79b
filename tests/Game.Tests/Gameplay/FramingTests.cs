using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>
/// What the round's view shows on screens of several shapes, also after the window is resized to
/// them: both floor ends with sky beside them, the floor's top above the start prompt, and the
/// character whole on screen at either end of its slide, with its outer arm stretched out, its body
/// clear of the floor's end.
/// </summary>
public class FramingTests
{
    [Theory]
    [InlineData(540, 960)] // the default portrait window
    [InlineData(1280, 720)] // landscape
    [InlineData(800, 800)]
    [InlineData(480, 1040)] // narrower than the layout
    public void BothFloorEndsAndTheCharacterAtEitherEndOfItsSlideStayInView(int width, int height)
    {
        using var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName);
        host.Step(2);
        host.SetScreenSize(width, height);
        host.Step(120);
        var manager = GameManager.Instance!;
        var floor = host.Engine.Scheduler.Find<FloorObj>()!.SceneObject;

        // Sky beside both ends, and the floor's top above the start prompt, not behind it.
        var drawn = ScreenRect(floor.GetBehaviour<SpriteRenderer>()!);
        Assert.InRange(drawn.XMin, 0.02f * width, width * 0.5f);
        Assert.InRange(drawn.XMax, width * 0.5f, 0.98f * width);
        var prompt = manager.m_letsPlay!.GetBehaviour<RectTransform>()!.WorldRect;
        Assert.True(drawn.YMax > prompt.YMax, $"the floor's top at {drawn.YMax:0} is behind the start prompt, whose top is at {prompt.YMax:0}");

        var walkable = floor.GetBehaviour<BoxCollider2D>()!;
        var floorEnd = floor.Transform.TransformPoint(new Vector3(walkable.Size.X * 0.5f, 0f, 0f)).X;
        var player = new RoundPlayer(host);
        foreach (var side in new[] { -1f, 1f })
        {
            player.SlideBody(side * 12f);
            var hand = manager.m_ikChara.FindChild("IKs")!.FindChild(side < 0f ? "HandleHandL" : "HandleHandR")!;
            player.Drag(hand.Transform.Position, new Vector3(side * 3f, 0f, 0f));

            var body = manager.m_ikChara.FindChild("Chara")!.FindChild("Body")!.GetBehaviour<SpriteRenderer>()!;
            var bodyInner = side < 0f ? WorldSpan(body).Max : WorldSpan(body).Min;
            Assert.True(side * bodyInner > floorEnd, $"at the slide's end the body reaches {bodyInner:0.00}, over the floor that ends at ±{floorEnd:0.00}");

            var renderers = new List<SpriteRenderer>();
            CollectShown(manager.m_ikChara, renderers);
            Assert.NotEmpty(renderers);
            foreach (var renderer in renderers)
            {
                var r = ScreenRect(renderer);
                Assert.True(r.XMin >= 0f && r.XMax <= width && r.YMin >= 0f && r.YMax <= height, $"{renderer.SceneObject.Name} is drawn at {r} on a {width}x{height} screen");
            }
        }
    }

    private static void CollectShown(SceneObject obj, List<SpriteRenderer> into)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        if (obj.GetBehaviour<SpriteRenderer>() is { Enabled: true, Sprite: not null } renderer)
        {
            into.Add(renderer);
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            CollectShown(obj.GetChild(i), into);
        }
    }

    private static Vector3[] Corners(SpriteRenderer renderer)
    {
        var b = renderer.Sprite!.LocalBounds;
        return
        [
            renderer.Transform.TransformPoint(new Vector3(b.XMin, b.YMin, 0f)),
            renderer.Transform.TransformPoint(new Vector3(b.XMax, b.YMin, 0f)),
            renderer.Transform.TransformPoint(new Vector3(b.XMin, b.YMax, 0f)),
            renderer.Transform.TransformPoint(new Vector3(b.XMax, b.YMax, 0f)),
        ];
    }

    private static (float Min, float Max) WorldSpan(SpriteRenderer renderer)
    {
        var xs = Corners(renderer).Select(c => c.X).ToArray();
        return (xs.Min(), xs.Max());
    }

    /// <summary>The renderer's drawn rectangle on screen, in pixels.</summary>
    private static Rect ScreenRect(SpriteRenderer renderer)
    {
        var points = Corners(renderer).Select(c => Camera.Main!.WorldToScreenPoint(c)).ToArray();
        var x = points.Min(p => p.X);
        var y = points.Min(p => p.Y);
        return new Rect(x, y, points.Max(p => p.X) - x, points.Max(p => p.Y) - y);
    }
    /// <summary>
    /// A lost round's screen shows the tower the round built: the view followed the figure that
    /// fell only until the tower's top reached the title, and every figure still on the tower lies
    /// below the title and clear of the results and the rain cloud. Seed 4's autoplay loses its
    /// first round.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 640)]
    [InlineData(360, 640)]
    public void TheLostScreenShowsTheTowerClearOfItsTitleResultsAndCloud(int width, int height)
    {
        using var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName, o =>
        {
            o.Seed = 4;
            o.Autoplay = true;
            (o.ScreenWidth, o.ScreenHeight) = (width, height);
        });
        host.StepUntil(() => GameManager.Instance!.NowMode == GameManager.Mode.Over, 6000);

        // Past the view's one-second glide to the fallen figure, before the fade darkens everything.
        host.Step(70);
        Rect Screen(string path) => host.Engine.Scenes.FindByPath("GameOver/" + path)!.GetBehaviour<RectTransform>()!.WorldRect;
        var title = Screen("Title");
        var results = Screen("Results");
        var cloud = Screen("RainCloud");
        var camera = Camera.Main!;
        var charas = HeightMeasurement.Instance!.CharaParent;
        var onTower = 0;
        for (var i = 0; i < charas.ChildCount; i++)
        {
            var figure = charas.GetChild(i).Transform.Position;
            if (figure.Y < -1f)
            {
                continue; // the one that fell
            }

            onTower++;
            var low = camera.WorldToScreenPoint(figure - new Vector3(0.8f, 1.1f, 0f));
            var high = camera.WorldToScreenPoint(figure + new Vector3(0.8f, 1.1f, 0f));
            var box = Rect.FromMinMax(new Vector2(low.X, low.Y), new Vector2(high.X, high.Y));
            Assert.True(box.YMax <= title.YMin, $"figure {i} reaches {box.YMax:0} px up, into the title from {title.YMin:0} px");
            Assert.False(box.Overlaps(results), $"the results at {results} cover figure {i} at {box}");
            Assert.False(box.Overlaps(cloud), $"the rain cloud at {cloud} covers figure {i} at {box}");
        }

        Assert.True(onTower >= 3, $"only {onTower} figures on the tower");
        var floor = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.True(floor.Y > 0f, $"the floor is {floor.Y:0} px below the screen");
    }
    /// <summary>
    /// A round lost on its first figure, dropped at the floor's end: the view follows it down only
    /// until the top of the empty tower nears the title, so the lost screen shows the floor
    /// between its title and its results, not the depths, and the results a tower of no height.
    /// </summary>
    [Fact]
    public void ARoundLostOnItsFirstFigureShowsTheEmptyFloorBetweenTitleAndResults()
    {
        using var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName);
        host.Step(120);
        var body = CharacterObj.Instance!.SceneObject.FindChild("BodyGrab")!.GetBehaviour<CharaTransferObj>()!;
        var character = CharacterObj.Instance!.Transform;
        character.LocalPosition = character.LocalPosition with { X = body.LimitDis * 0.97f };
        host.Step(2);
        DropControl.Drop();
        host.StepUntil(() => GameManager.Instance!.NowMode == GameManager.Mode.Over, 600);
        host.Step(70);

        var floor = Camera.Main!.WorldToScreenPoint(Vector3.Zero).Y;
        var title = host.Engine.Scenes.FindByPath("GameOver/Title")!.GetBehaviour<RectTransform>()!.WorldRect;
        var results = host.Engine.Scenes.FindByPath("GameOver/Results")!.GetBehaviour<RectTransform>()!.WorldRect;
        Assert.True(floor < title.YMin && floor > results.YMax, $"the floor at {floor:0} px is not between the title from {title.YMin:0} px and the results to {results.YMax:0} px");

        // The figure measured the tower as it struck the floor's end on its way down, but it left
        // none standing: the round's tower is no height at all, and no record.
        var result = GameManager.Instance!.Result!.Value;
        Assert.Equal(0, result.Figures);
        Assert.Equal(0f, result.Height);
        Assert.False(result.NewBestHeight);
    }
}
