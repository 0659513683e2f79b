using Logo;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Tests.Scenes;

public class LogoSceneTests
{
    [Fact]
    public void LogoFadesInHoldsFadesOutAndMovesOnToTheGameAfterAlittleOverFiveSeconds()
    {
        using var host = GameTestHost.Start("Logo");
        var logo = host.Engine.Scheduler.Find<LogoScene>()!;
        Assert.All(logo.m_images, g => Assert.Equal(0f, g.Color.A));

        host.Step(30);
        Assert.All(logo.m_images, g => Assert.InRange(g.Color.A, 0.45f, 0.55f));
        host.Step(60);
        Assert.All(logo.m_images, g => Assert.Equal(1f, g.Color.A));

        var frames = 90;
        while (host.Engine.Scenes.ActiveScene.Name == "Logo" && frames < 600)
        {
            host.Step();
            frames++;
        }

        Assert.Equal("Game", host.Engine.Scenes.ActiveScene.Name);
        // Two fades of 1 s that each end on the first frame past their span, and the 3 s hold.
        Assert.InRange(frames, 5 * 60, 5 * 60 + 6);
    }

    [Fact]
    public void TheEndScreensArePaintedWhileTheLogoShowsAndNothingOfThemStays()
    {
        using var host = GameTestHost.Start("Logo");

        // After the fade in, while the logo holds: the snapshots first, then a screen a frame.
        host.StepUntil(() => host.Engine.Ui.Painted.Textures.Count >= 3, 240);
        host.Step(2);

        // The plate both screens share and each screen's ribbon, kept as spares, none in use.
        var painted = host.Engine.Ui.Painted;
        var names = new List<string>();
        foreach (var texture in painted.Textures)
        {
            names.Add(texture.Name);
        }

        Assert.Equal(1, names.Count(n => n == "Results"));
        Assert.Equal(2, names.Count(n => n == "Title"));
        Assert.Equal(painted.Textures.Count, painted.SpareCount);
        Assert.Equal(0, host.Engine.Log.ErrorCount);
        var scene = host.Engine.Scenes.ActiveScene;
        for (var i = 0; i < scene.RootCount; i++)
        {
            Assert.DoesNotContain(scene.GetRoot(i).Name, (string[])["GameClear", "GameOver"]);
        }
    }

    [Fact]
    public void TheRoundsInterfaceAndArtAreMadeWhileTheLogoShowsSoTheFirstLoadPaintsNothing()
    {
        // Painted here, not behind the logo on a thread of its own: these frames take no real time.
        _ = PoseStack.Game.Content.Art.GameArt.Shared;
        using var host = GameTestHost.Start("Logo");
        var painted = host.Engine.Ui.Painted;
        string[] interfacePieces = ["Progress", "LetsPlay", "DropButton"];
        bool AllPainted()
        {
            var found = 0;
            foreach (var texture in painted.Textures)
            {
                found += interfacePieces.Contains(texture.Name) ? 1 : 0;
            }

            return found == interfacePieces.Length;
        }

        // A frame on, what was built to paint them is gone and every piece is a spare.
        host.StepUntil(AllPainted, 300);
        host.Step();
        Assert.Equal("Logo", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(painted.Textures.Count, painted.SpareCount);

        host.StepUntil(() => host.Engine.Scenes.ActiveScene.Name != "Logo", 400);
        host.Step();

        // The round shows its interface on those spares and paints no piece of its own.
        Assert.Equal("Game", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(interfacePieces.Length, painted.Textures.Count - painted.SpareCount);
        var names = new List<string>();
        foreach (var texture in painted.Textures)
        {
            names.Add(texture.Name);
        }

        Assert.All(interfacePieces, piece => Assert.Equal(1, names.Count(n => n == piece)));

        // Every atlas of the round's art was handed over for its copy before the round drew it.
        foreach (var atlas in PoseStack.Game.Content.Art.GameArt.Shared.Atlases)
        {
            Assert.Contains(atlas.Texture, host.Engine.Rendering.Ahead);
        }

        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void OnlyTheAlphaChangesAndALongFrameEndsAFadeExactly()
    {
        using var host = GameTestHost.Start("Logo");
        var logo = host.Engine.Scheduler.Find<LogoScene>()!;
        var tinted = logo.m_images[1];
        var before = tinted.Color;
        host.Engine.Time.MaximumDeltaTime = 5f;

        host.Step(1, 2f);
        host.Step(1);

        Assert.Equal(1f, tinted.Color.A);
        Assert.Equal((before.R, before.G, before.B), (tinted.Color.R, tinted.Color.G, tinted.Color.B));
    }

    [Fact]
    public void WithoutImagesTheTimingIsTheSame()
    {
        using var host = GameTestHost.StartScene(_ => new SceneObject("logo").AddBehaviour(new LogoScene { m_images = [] }));
        var frames = 0;
        while (host.Engine.Scenes.ActiveScene.Name != "Game" && frames < 600)
        {
            host.Step();
            frames++;
        }

        Assert.InRange(frames, 5 * 60, 5 * 60 + 6);
    }
}
