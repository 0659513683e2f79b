using System.Globalization;
using System.Numerics;
using System.Text.Json;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Services;
using PoseStack.Engine.Text;
using PoseStack.Game.Content;
using PoseStack.Tests.Scripts;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

public class ScriptedRoundTests
{
    private static GameManager Manager => GameManager.Instance!;

    private static SceneObject Charas => HeightMeasurement.Instance!.CharaParent;

    private static GameTestHost StartRound(int seed, int targetPeople = 10)
    {
        var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName, o => o.Seed = seed);
        Manager.m_targetPeople = targetPeople;
        host.Step(120);
        Assert.Equal(GameManager.Mode.IK, Manager.NowMode);
        return host;
    }

    /// <summary>Poses and drops until the round ends, at most <paramref name="maxDrops"/> times; the drops made.</summary>
    private static int PlayUntilTheEnd(RoundPlayer player, Action pose, int maxDrops)
    {
        var drops = 0;
        while (Manager.NowMode == GameManager.Mode.IK)
        {
            Assert.True(drops < maxDrops, $"the round had not ended after {drops} drops");
            Assert.True(Manager.m_ikModeObj.ActiveSelf);
            pose();
            player.Drop();
            drops++;
            Assert.Equal(drops, Charas.ChildCount);
            Assert.Equal(drops.ToString(System.Globalization.CultureInfo.InvariantCulture), Manager.m_nowText.Text);
            player.WaitForSettle();
        }

        return drops;
    }

    /// <summary>
    /// Live textures less those kept for reuse or for the process: the painted interface's spares,
    /// the snapshot pool's idle ones, which a round started on its own scene (not after the logo)
    /// fills while it runs, and the shared fonts' glyph pages, which a round's new text may add to.
    /// </summary>
    private static int TexturesInUse(GameTestHost host) => Texture.LiveCount - host.Engine.Ui.Painted.SpareCount - host.Engine.Rendering.Pool.IdleCount - Fonts.AtlasPageCount;

    private static void AssertTheSceneReloadsFresh(GameTestHost host, GameManager ended, bool won, int figures, string sceneName, int texturesBefore, int framesSinceEnd = 0)
    {
        var frames = framesSinceEnd + host.StepUntil(() => GameManager.Instance is { } m && m != ended, 600);

        // The end screen's wait, then the 1.5 s fade out, then the reload at the end of a frame.
        var wait = won ? 3f : 0.5f;
        Assert.InRange(frames * GameTestHost.Frame, wait + 1.5f - 0.1f, wait + 1.5f + 0.2f);
        host.Step(2);
        Assert.Equal(GameManager.Mode.IK, Manager.NowMode);
        Assert.Equal(0, Charas.ChildCount);
        Assert.NotNull(Manager.m_letsPlay);
        Assert.True(Manager.m_ikModeObj.ActiveSelf);
        Assert.Equal(texturesBefore, TexturesInUse(host));

        var systems = 0;
        foreach (var scene in new[] { host.Engine.Scenes.PersistentScene, host.Engine.Scenes.ActiveScene })
        {
            for (var i = 0; i < scene.RootCount; i++)
            {
                systems += scene.GetRoot(i).Name == "BaseSystem" ? 1 : 0;
            }
        }

        Assert.Equal(1, systems);
        Assert.True(BaseSystem.FadeManager.instance!.IsFading(), "the fade in did not carry into the new scene");

        var lines = File.ReadAllLines(Path.Combine(host.DataDirectory, JsonLinesAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        using var started = JsonDocument.Parse(lines[0]);
        using var finished = JsonDocument.Parse(lines[1]);
        Assert.Equal("game_started", started.RootElement.GetProperty("event").GetString());
        Assert.Equal("game_finished", finished.RootElement.GetProperty("event").GetString());
        Assert.Equal(won, finished.RootElement.GetProperty("won").GetBoolean());
        // The round's own figures and scene, as its end screen shows them; a lost round counts those left standing.
        Assert.Equal(figures, finished.RootElement.GetProperty("score").GetInt32());
        Assert.Equal(sceneName, finished.RootElement.GetProperty("level").GetString());
    }

    [Fact]
    public void AStandingFigureIsMeasuredAndTheNextOneSpawnsClearAboveIt()
    {
        using var host = StartRound(seed: 1);
        var player = new RoundPlayer(host);
        player.Drop();
        player.WaitForSettle();
        Assert.Equal(GameManager.Mode.IK, Manager.NowMode);

        // The figure stands on the floor: the tower is as tall as it, and the spawn point waits above its top.
        var height = HeightMeasurement.Instance!.NowHeight;
        Assert.InRange(height, 1f, 2.5f);
        Assert.Equal(height + HeightMeasurement.Instance.m_popHeight, PopPos.Instance!.Y, 0.05f);

        var first = Charas.GetChild(0).Transform.Position;
        player.Drop();
        host.Step(2);
        Assert.Equal(first, Charas.GetChild(0).Transform.Position);
        player.WaitForSettle();
        Assert.Equal(GameManager.Mode.IK, Manager.NowMode);
        Assert.True(Charas.GetChild(1).Transform.Position.Y > first.Y, "the second figure did not land on the first");
    }

    /// <summary>
    /// Drop asked again while the first drop's figure is still being captured or has not yet
    /// registered (Space 4 frames after Space, and on every frame up to the fall) makes no second
    /// figure inside the first; once the tower rests again, Drop works as before.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void ASecondDropBeforeTheFirstFigureHasRegisteredMakesNoSecondFigure(int framesLater)
    {
        using var host = StartRound(seed: 2);
        host.PressKey(Key.Space);
        host.Step(framesLater);
        host.PressKey(Key.Space);
        host.Step();
        while (Manager.NowMode == GameManager.Mode.IK)
        {
            Assert.True(host.Engine.Time.FrameCount < 400, "the drop never started a fall");
            host.PressKey(Key.Space);
            host.Step();
        }

        host.Step(10);
        Assert.Equal(1, Charas.ChildCount);

        new RoundPlayer(host).WaitForSettle();
        Assert.Equal(GameManager.Mode.IK, Manager.NowMode);
        host.PressKey(Key.Space);
        host.StepUntil(() => Charas.ChildCount == 2, 10);
    }

    /// <summary>
    /// The progress label shows the tower's height with two decimals throughout a height round,
    /// also while the figure falls and once it has landed, and the count of figures in a
    /// figure-count round.
    /// </summary>
    [Theory]
    [InlineData(GameSceneBuilder.HeightSceneName)]
    [InlineData(GameSceneBuilder.FigureSceneName)]
    public void TheProgressLabelShowsTheHeightInAHeightRoundAndTheCountInAFigureRound(string scene)
    {
        using var host = GameTestHost.Start(scene, o => o.Seed = 1);
        host.Step(120);
        var heightRound = Manager.IsTargetHeight;
        Assert.Equal(scene == GameSceneBuilder.HeightSceneName, heightRound);
        string Expected() => heightRound
            ? HeightMeasurement.Instance!.NowHeight.ToString("0.00", CultureInfo.InvariantCulture)
            : Charas.ChildCount.ToString("0", CultureInfo.InvariantCulture);

        var player = new RoundPlayer(host);
        for (var figure = 1; figure <= 2; figure++)
        {
            player.Drop();
            Assert.Equal(GameManager.Mode.Fall, Manager.NowMode);
            var landed = false;
            while (Manager.NowMode == GameManager.Mode.Fall)
            {
                // A reading taken in a frame's physics step shows from the next frame's update on.
                var before = Expected();
                host.Step();
                Assert.Contains(Manager.m_nowText.Text, new[] { before, Expected() });
                landed |= HeightMeasurement.Instance!.NowHeight > 0f;
            }

            Assert.True(landed, "the figure never landed");
            Assert.Equal(Expected(), Manager.m_nowText.Text);
            host.Step(60);
        }

        Assert.Equal(GameManager.Mode.IK, Manager.NowMode);
        Assert.Equal(heightRound ? HeightMeasurement.Instance!.NowHeight.ToString("0.00", CultureInfo.InvariantCulture) : "2", Manager.m_nowText.Text);
    }

    /// <summary>
    /// The committed scripts replayed under the seed, screen and scene each first line names: the
    /// figure-count round from start-up (the logo, then the round) with a careful player's mouse
    /// and with the keyboard alone, ten figures posed and dropped; the height round started on
    /// itself, posed with the mouse up to the target height. Each wins, then the scene reloads fresh.
    /// </summary>
    [Theory]
    [InlineData("mouse")]
    [InlineData("keys")]
    [InlineData("height")]
    public void TheCommittedWinningScriptsWinTheirRoundThenTheSceneReloadsFresh(string kind)
    {
        var winning = WinningRound.Named(kind);
        using var host = GameTestHost.StartForTheWinningScript(winning);
        var loaded = InputScript.Load(winning.ScriptPath);
        if (winning == WinningRound.Keys)
        {
            Assert.All(loaded.Events, e => Assert.True(e.Kind is InputScriptEventKind.KeyPress or InputScriptEventKind.KeyDown or InputScriptEventKind.KeyUp, $"frame {e.Frame}: {e.Kind} in a keyboard-only script"));
        }

        var script = new InputScriptPlayer(loaded);

        while (GameManager.Instance is null)
        {
            host.Step(script);
        }

        var ended = Manager;
        var textures = TexturesInUse(host);
        var drops = 0;
        var before = Manager.NowMode;
        while (Manager.NowMode is GameManager.Mode.IK or GameManager.Mode.Fall)
        {
            Assert.True(host.Engine.Time.FrameCount < script.LastFrame + 3600, $"the round had not ended a minute after the script's last frame; {winning.Regenerate}");
            host.Step(script);
            drops += before == GameManager.Mode.IK && Manager.NowMode == GameManager.Mode.Fall ? 1 : 0;
            before = Manager.NowMode;
        }

        Assert.True(Manager.NowMode == GameManager.Mode.Clear, $"the script no longer wins the round (mode {Manager.NowMode} after {drops} drops, {Charas.ChildCount} figures); {winning.Regenerate}");
        Assert.Equal(winning.Scene, host.Engine.Scenes.ActiveScene.Name);
        if (Manager.IsTargetHeight)
        {
            var height = HeightMeasurement.Instance!.NowHeight;
            Assert.True(height >= Manager.m_targetHeight, $"won at height {height:0.00} under the target {Manager.m_targetHeight}");
            Assert.Equal(height.ToString("0.00", CultureInfo.InvariantCulture), Manager.m_nowText.Text);
        }
        else
        {
            Assert.Equal(10, Charas.ChildCount);
            Assert.Equal("10", Manager.m_nowText.Text);
        }

        Assert.False(Manager.m_ikModeObj.ActiveSelf);
        var waved = AssertTheScreenAndTheWavingFiguresMakeNoGarbage(host, script);

        // A round's tower is played loose to the end: only much taller ones get a fixed foundation.
        Assert.Equal(0, Charas.GetBehaviour<TowerFoundation>()!.FixedCount);

        AssertTheSceneReloadsFresh(host, ended, won: true, figures: Charas.ChildCount, winning.Scene, textures, waved);
    }

    /// <summary>
    /// The won screen makes no garbage from its first frame on: there its objects make their
    /// first-frame calls and the store review is requested (on a desktop, a failure and a log
    /// line), and after it every figure waves its hands, whose colliders move against the figure's
    /// body each frame and are built again from the pieces they have, while the hands do turn and
    /// keep their pieces.
    /// </summary>
    /// <returns>The frames it stepped.</returns>
    private static int AssertTheScreenAndTheWavingFiguresMakeNoGarbage(GameTestHost host, InputScriptPlayer script)
    {
        var hand = Charas.GetChild(0).GetChild(0);
        var collider = hand.GetBehaviour<PolygonCollider2D>();
        var turns = new float[60];
        var lines = host.Engine.Log.RecentEntries().Count;
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(script);
        host.Step(script);
        var first = GC.GetAllocatedBytesForCurrentThread() - before;
        for (var i = 0; i < turns.Length; i++)
        {
            host.Step(script);
            turns[i] = hand.Transform.LocalRotation.Z;
        }

        var all = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0L, 0L), (first, all));
        Assert.Contains(host.Engine.Log.RecentEntries().Skip(lines), e => e.Message.Contains("store review requested", StringComparison.Ordinal));
        var angles = turns.Distinct().Count();
        Assert.True(angles >= 5, $"the hands turned to only {angles} angles");
        if (collider is not null)
        {
            Assert.True(collider.PieceCount > 0);
        }

        return 2 + turns.Length;
    }

    [Fact]
    public void SlidingTheCharacterFarFromTheTowerBeforeDroppingLosesThenTheSceneReloadsFresh()
    {
        using var host = StartRound(seed: 3);
        var textures = TexturesInUse(host);
        var player = new RoundPlayer(host);
        var ended = Manager;

        var drops = PlayUntilTheEnd(
            player,
            () =>
            {
                // The first figure lands on the floor and stays.
                if (Charas.ChildCount == 0)
                {
                    return;
                }

                player.SlideBody(8f);

                // Held at the slide's reach, past the floor's end.
                var floor = host.Engine.Scheduler.Find<FloorObj>()!.GetBehaviour<SpriteRenderer>()!;
                var floorEnd = floor.Transform.TransformPoint(new Vector3(floor.Sprite!.LocalBounds.XMax, 0f, 0f)).X;
                Assert.True(Manager.m_ikChara.Transform.Position.X > floorEnd, $"the slide stopped at {Manager.m_ikChara.Transform.Position.X:0.00}, over the floor that ends at {floorEnd:0.00}");
            },
            maxDrops: 4);
        Assert.Equal(2, drops);
        Assert.Equal(GameManager.Mode.Over, Manager.NowMode);
        Assert.False(Manager.m_ikModeObj.ActiveSelf);
        var fallen = Charas.GetChild(Charas.ChildCount - 1);
        Assert.True(fallen.Transform.Position.Y < -5f);
        Assert.NotNull(host.Engine.Scenes.FindRoot("GameOver"));

        AssertTheSceneReloadsFresh(host, ended, won: false, figures: 1, GameSceneBuilder.FigureSceneName, textures);
    }
}
