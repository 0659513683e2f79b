using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

public class ShotCameraManagerTests
{
    private static ShotCameraManager Shots => ShotCameraManager.Instance!;

    private static int OpaquePixels(Texture texture)
    {
        var n = 0;
        foreach (var p in texture.Pixels)
        {
            n += Texture.AlphaOf(p) > 0 ? 1 : 0;
        }

        return n;
    }

    /// <summary>Asserts a piece got its own 512 by 512 snapshot sprite (100 px a unit, pivot centred) with something drawn, and a traced collider.</summary>
    private static Sprite AssertDressed(SceneObject piece, RenderTexture source)
    {
        var sprite = piece.GetBehaviour<SpriteRenderer>()!.Sprite!;
        Assert.NotSame(source, sprite.Texture);
        Assert.Equal((512, 512), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Rect(0, 0, 512, 512), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(new Vector2(5.12f, 5.12f), sprite.WorldSize);
        Assert.Equal(new Rect(-2.56f, -2.56f, 5.12f, 5.12f), sprite.LocalBounds);
        Assert.True(OpaquePixels(sprite.Texture) > 100, $"nothing of {piece.Name} was captured");

        // A pooled texture keeps an earlier figure's pixels until the copy: none of them may remain.
        Assert.Equal(source.Pixels, sprite.Texture.Pixels);
        Assert.True(piece.GetBehaviour<PolygonCollider2D>()!.LocalPieceCount > 0);
        return sprite;
    }

    [Fact]
    public void TwoShotsInOneFrameMakeOneFigureAtTheEndOfTheNextFrame()
    {
        using var f = RoundFixture.Start();
        Shots.Shot();
        Shots.Shot();
        Assert.True(Shots.IsShot);
        f.Host.Step();
        Assert.Equal(0, f.Charas.ChildCount);
        Assert.True(Shots.IsShot);

        f.Host.Step();
        Assert.Equal(1, f.Charas.ChildCount);
        Assert.False(Shots.IsShot);
        f.Host.Step(30);
        Assert.Equal(1, f.Charas.ChildCount);
    }

    [Fact]
    public void AShotDuringACaptureIsIgnoredAndOneAfterTheFigureAppearedStartsANewCapture()
    {
        using var f = RoundFixture.Start();
        Shots.Shot();
        f.Host.Step();
        Shots.Shot();
        f.Host.Step();
        Assert.Equal(1, f.Charas.ChildCount);
        Assert.False(Shots.IsShot);

        Shots.Shot();
        f.Host.Step();
        Assert.Equal(1, f.Charas.ChildCount);
        f.Host.Step();
        Assert.Equal(2, f.Charas.ChildCount);
        f.Host.Step(30);
        Assert.Equal(2, f.Charas.ChildCount);
    }

    [Fact]
    public void TheFigureIsTheSnapshotAtFullSizeCentredOnTheSpawnPointWithColliderOnBodyAndHands()
    {
        using var f = RoundFixture.Start();
        Assert.False(Shots.m_camera.Enabled);
        Shots.Shot();
        f.Host.Step(2);

        var figure = f.Charas.GetChild(0);
        Assert.NotNull(figure.GetBehaviour<FallCharacter>());
        Assert.Equal(Shots.m_popTrans.Transform.Position, figure.Transform.Position);
        var body = AssertDressed(figure, Shots.m_camera.TargetTexture!);
        var handL = AssertDressed(figure.GetChild(0), Shots.m_cameraHands[0].TargetTexture!);
        var handR = AssertDressed(figure.GetChild(1), Shots.m_cameraHands[1].TargetTexture!);
        Assert.Equal(3, new HashSet<Texture> { body.Texture, handL.Texture, handR.Texture }.Count);
        Assert.False(Shots.m_camera.Enabled);
    }

    /// <summary>
    /// The posing character is drawn larger than the figure it becomes. The figure first shows at
    /// the size its snapshot was seen at, over the pose, and shrinks to its own size within a
    /// fraction of a second, never growing on the way; its body keeps its size and mass throughout.
    /// </summary>
    [Fact]
    public void TheFigureFirstShowsAtThePosesSizeAndShrinksToItsOwnInDrawingOnly()
    {
        using var f = RoundFixture.Start();
        Shots.Shot();
        f.Host.Step(2);

        var figure = f.Charas.GetChild(0);
        var renderers = new[] { figure.GetBehaviour<SpriteRenderer>()!, figure.GetChild(0).GetBehaviour<SpriteRenderer>()!, figure.GetChild(1).GetBehaviour<SpriteRenderer>()! };
        var body = figure.GetBehaviour<Rigidbody2D>()!;
        var mass = body.Mass;

        // World units a snapshot pixel covers: as the snapshot camera saw the pose, and as the figure draws it.
        var seen = 2f * Shots.m_camera.OrthographicSize / Shots.m_camera.TargetTexture!.Height;
        float Drawn(SpriteRenderer r) => r.DrawScale * figure.Transform.LossyScale.Y / r.Sprite!.PixelsPerUnit;
        Assert.True(seen > 1.5f * Drawn(renderers[0]) / renderers[0].DrawScale, "the pose is no longer drawn larger than its figure; this check has lost its point");
        foreach (var r in renderers)
        {
            Assert.Equal(seen, Drawn(r), 4);
        }

        var last = renderers[0].DrawScale;
        for (var frame = 0; frame < 18; frame++)
        {
            f.Host.Step();
            Assert.True(renderers[0].DrawScale <= last, $"the figure grew in frame {frame} of its shrink");
            Assert.Equal(renderers[0].DrawScale, renderers[1].DrawScale);
            Assert.Equal(renderers[0].DrawScale, renderers[2].DrawScale);
            Assert.Equal(Vector3.One, figure.Transform.LossyScale);
            Assert.Equal(mass, body.Mass);
            last = renderers[0].DrawScale;
        }

        Assert.Equal(1f, last);
    }

    [Fact]
    public void TheAlternativeFigureGetsOnlyABodySnapshotAndBodyCollider()
    {
        using var f = RoundFixture.Start();
        var character = CharacterObj.Instance!;
        character.IsGorilla = true;
        character.m_gorilla.SetActive(true);
        character.m_chara.SetActive(false);
        character.m_iks.SetActive(false);
        var pool = f.Host.Engine.Rendering.Pool;
        var idle = pool.IdleCount;
        Shots.Shot();
        f.Host.Step(2);

        Assert.Equal(idle - 1, pool.IdleCount);
        var figure = f.Charas.GetChild(0);
        AssertDressed(figure, Shots.m_camera.TargetTexture!);
        for (var i = 0; i < 2; i++)
        {
            Assert.Null(figure.GetChild(i).GetBehaviour<SpriteRenderer>()!.Sprite);
            Assert.Null(figure.GetChild(i).GetBehaviour<PolygonCollider2D>());
        }
    }

    [Fact]
    public void ReloadingTheSceneFreesEverySnapshotSpriteAndTheNextRoundReusesTheTextures()
    {
        using var f = RoundFixture.Start();

        // Both counts are taken in posing without the start prompt (whose ribbon has a painted texture), not counting
        // the painted textures the interface keeps as spares.
        f.Manager.GameStart();
        f.Host.Step();
        var spares = f.Host.Engine.Ui.Painted;
        var pool = f.Host.Engine.Rendering.Pool;
        var before = Texture.LiveCount - spares.SpareCount;
        var idle = pool.IdleCount;
        var made = new List<Sprite>();
        for (var drop = 0; drop < 3; drop++)
        {
            Shots.Shot();
            f.Host.Step(2);
            var figure = f.Charas.GetChild(drop);
            made.Add(figure.GetBehaviour<SpriteRenderer>()!.Sprite!);
            made.Add(figure.GetChild(0).GetBehaviour<SpriteRenderer>()!.Sprite!);
            made.Add(figure.GetChild(1).GetBehaviour<SpriteRenderer>()!.Sprite!);
        }

        // The scene made the round's textures with it: the drops only took them from the pool.
        Assert.Equal(before, Texture.LiveCount - spares.SpareCount);
        Assert.Equal(idle - 9, pool.IdleCount);
        f.Host.Engine.Scenes.Load(f.Host.Engine.Scenes.ActiveScene.Name);
        f.Host.Step(120);
        f.Manager.GameStart();
        f.Host.Step();

        Assert.Equal(before, Texture.LiveCount - spares.SpareCount);
        Assert.Equal(idle, pool.IdleCount);
        Assert.All(made, s => Assert.True(s.IsDestroyed && !s.Texture.IsDestroyed && pool.Idle.Contains(s.Texture)));
        Assert.Equal(0, HeightMeasurement.Instance!.CharaParent.ChildCount);

        // The next round's figure gets one of them, with its own capture's pixels.
        Shots.Shot();
        f.Host.Step(2);
        var next = f.Charas.GetChild(0);
        var sprite = AssertDressed(next, Shots.m_camera.TargetTexture!);
        AssertDressed(next.GetChild(0), Shots.m_cameraHands[0].TargetTexture!);
        Assert.Contains(made, s => ReferenceEquals(s.Texture, sprite.Texture));
        Assert.Equal(before, Texture.LiveCount - spares.SpareCount);
    }

    [Fact]
    public void TheEngineDestroysThePooledTexturesWhenItShutsDown()
    {
        var f = RoundFixture.Start();
        var pool = f.Host.Engine.Rendering.Pool;
        var pooled = pool.Idle.ToList();
        Assert.NotEmpty(pooled);
        f.Dispose();
        Assert.All(pooled, t => Assert.True(t.IsDestroyed));
    }
}
