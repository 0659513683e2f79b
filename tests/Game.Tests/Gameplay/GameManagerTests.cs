using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Cameras;
using PoseStack.Engine.Physics;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

public class GameManagerTests
{
    /// <summary>
    /// Serves as the slack in the timing checks: a wait that runs out between two frames can only
    /// be noticed in the next one, so a measured wait may be up to one frame too long.
    /// </summary>
    private const float Frame = GameTestHost.Frame;

    /// <summary>A stand-in starts moving in mode IK; the controller is in mode Fall one frame later.</summary>
    private static SceneObject EnterFall(RoundFixture f)
    {
        var standIn = RoundFixture.StandIn();
        f.Manager.AddFallObj(standIn);
        f.Host.Step();
        Assert.Equal(GameManager.Mode.Fall, f.Manager.NowMode);
        Assert.False(f.IKMode.ActiveSelf);
        return standIn;
    }

    /// <summary>Steps until the return to posing has begun (the view turns to the spawn point); the game time it began at.</summary>
    private static float StepUntilReturnBegins(RoundFixture f, int maxFrames = 200)
    {
        // The mode can't be used as the signal here, since it is still Fall during the 0.8 s
        // before posing. The enabled camera turning to the spawn point is the first visible sign
        // of the return.
        f.Host.StepUntil(() => f.FollowedByEnabledCamera() == f.Pop.Transform, maxFrames);
        return f.Time;
    }

    /// <summary>
    /// Covers both waits in turn, each measured from the moment the one before it ended.
    /// </summary>
    [Fact]
    public void LeavesFallOnTheFirstFrameAfterAFullSecondOfQuietThenPosesAgainAfterItsWait()
    {
        using var f = RoundFixture.Start();
        var standIn = EnterFall(f);
        f.Host.Step(30);
        Assert.True(f.Manager.IsFall);

        f.Manager.RemoveFallObj(standIn);
        var quietFrom = f.Time;
        Assert.Equal(0, f.Manager.FallObjCount);
        var began = StepUntilReturnBegins(f);
        // The lower bound is exact, because leaving before a full second would be wrong; the upper
        // one allows a frame, and 1e-4 for rounding in the float game time.
        Assert.InRange(began - quietFrom, 1f, 1f + Frame + 1e-4f);
        // IsFall and NowMode disagree on purpose at this point: the falling is over, but the mode
        // changes only when the posing objects come back.
        Assert.False(f.Manager.IsFall);
        Assert.Equal(GameManager.Mode.Fall, f.Manager.NowMode);
        Assert.True(f.Manager.IsCharaSet);

        // The posing objects come back, in mode IK, 0.8 s after the return began.
        f.StepWhile(GameManager.Mode.Fall, 120);
        Assert.Equal(GameManager.Mode.IK, f.Manager.NowMode);
        Assert.InRange(f.Time - began, 0.8f - 1e-4f, 0.8f + Frame + 1e-4f);
        Assert.True(f.IKMode.ActiveSelf);
        Assert.Null(f.Manager.LatestFallChara);
    }

    [Fact]
    public void AFigureMovingAgainWithinTheSecondRestartsTheWait()
    {
        using var f = RoundFixture.Start();
        var standIn = EnterFall(f);
        f.Manager.RemoveFallObj(standIn);
        var firstQuiet = f.Time;
        f.Host.Step(30);

        // Registered twice and later removed twice, the same figure counts as 1 and then 0. A
        // plain counter would reach 2 and then keep the round falling after one removal, or drop
        // below zero after a surplus one.
        f.Manager.AddFallObj(standIn);
        f.Manager.AddFallObj(standIn);
        Assert.Equal(1, f.Manager.FallObjCount);
        f.Host.Step(12);
        f.Manager.RemoveFallObj(standIn);
        f.Manager.RemoveFallObj(standIn);
        Assert.Equal(0, f.Manager.FallObjCount);
        var secondQuiet = f.Time;

        var began = StepUntilReturnBegins(f);
        // If the wait still ran from the first quiet, the return would begin about 1 s after it.
        // Restarted, it begins after the 30 and 12 frames stepped in between plus a full second,
        // hence more than 1.5 s.
        Assert.True(began - firstQuiet > 1.5f, $"left Fall {began - firstQuiet} s after the first quiet");
        Assert.InRange(began - secondQuiet, 1f, 1f + Frame + 1e-4f);
    }

    /// <summary>
    /// A figure that stirs while the round returns to posing and settles again leaves the round
    /// posing once it is back; one that goes on moving still hands it over to falling.
    /// </summary>
    [Theory]
    [InlineData(true, GameManager.Mode.IK)]
    [InlineData(false, GameManager.Mode.Fall)]
    public void OnlyAFigureStillMovingTurnsPosingIntoFalling(bool settles, GameManager.Mode expected)
    {
        using var f = RoundFixture.Start();
        var standIn = EnterFall(f);
        f.Manager.RemoveFallObj(standIn);
        StepUntilReturnBegins(f);
        // Ten frames are fewer than the 0.8 s wait takes, so the figure stirs while the return is
        // still pending.
        f.Host.Step(10);

        f.Manager.AddFallObj(standIn);
        f.Host.Step();
        if (settles)
        {
            f.Manager.RemoveFallObj(standIn);
        }

        // Both cases reach IK first: a stir doesn't cancel a return that has begun. Whether the
        // figure is still registered matters only afterwards.
        f.StepWhile(GameManager.Mode.Fall, 120);
        Assert.Equal(GameManager.Mode.IK, f.Manager.NowMode);
        // The sideways offset marks a character the player has already moved. If the settled stir
        // sent the round through another fall and return, a recentred character would show it.
        var slid = f.Manager.m_ikChara.Transform.LocalPosition with { X = 0.75f };
        f.Manager.m_ikChara.Transform.LocalPosition = slid;

        // Well past the second of quiet the stir began.
        f.Host.Step(70);
        Assert.Equal(expected, f.Manager.NowMode);
        Assert.Equal(settles, f.IKMode.ActiveSelf);
        if (settles)
        {
            Assert.Equal(slid, f.Manager.m_ikChara.Transform.LocalPosition);
        }
    }

    [Theory]
    [InlineData(GameSceneBuilder.FigureSceneName)]
    [InlineData(GameSceneBuilder.HeightSceneName)]
    public void ARoundStartedAtTheFirstMomentOfGameTimePosesAndDropsFromItsFirstFrame(string scene)
    {
        // Steps the host from its very first frame, so a timer that treats game time zero as a
        // recent movement would be caught at once.
        using var host = GameTestHost.Start(scene);
        for (var frame = 0; frame < 90; frame++)
        {
            host.Step();
            Assert.Equal(GameManager.Mode.IK, GameManager.Instance!.NowMode);
            Assert.True(GameManager.Instance.m_ikModeObj.ActiveSelf, $"the posing objects were hidden in frame {frame + 1}");

            // Quiet from the start, so Drop is taken at once.
            Assert.False(GameManager.Instance.IsFall, $"the round waited for a quiet tower in frame {frame + 1}");
        }
    }

    /// <summary>
    /// The pairs sit just below, on and above the target: 9 of 10 goes on posing, while 10 of 10
    /// and 12 of 10 win, so reaching the target is enough. The target of 3 shows that the limit is
    /// read from the manager and is not a fixed ten.
    /// </summary>
    [Theory]
    [InlineData(9, 10, GameManager.Mode.IK)]
    [InlineData(10, 10, GameManager.Mode.Clear)]
    [InlineData(12, 10, GameManager.Mode.Clear)]
    [InlineData(2, 3, GameManager.Mode.IK)]
    [InlineData(3, 3, GameManager.Mode.Clear)]
    public void FigureCountRoundIsWonAtTheReturnToPosingOnceTheTargetCountStands(int figures, int target, GameManager.Mode expected)
    {
        using var f = RoundFixture.Start(configure: m => m.m_targetPeople = target);
        for (var i = 0; i < figures; i++)
        {
            // Bare objects under the figures' parent are enough to be counted; they need no
            // collider or behaviour.
            _ = new SceneObject("Figure", f.Charas);
        }

        var standIn = EnterFall(f);
        f.Manager.RemoveFallObj(standIn);
        // The win is decided only when the mode leaves Fall, so the 200 frames have to cover the
        // second of quiet as well as the 0.8 s wait.
        f.StepWhile(GameManager.Mode.Fall, 200);

        Assert.Equal(expected, f.Manager.NowMode);
        var won = expected == GameManager.Mode.Clear;
        // A won round reports the figures it stands on and its scene.
        Assert.Equal(won ? ["started none", $"finished won=True score={figures} level=Game"] : ["started none"], f.Analytics.Events);
        Assert.Equal(!won, f.IKMode.ActiveSelf);
        // A won round turns the camera to ClearPos, any other return leaves it on the spawn point.
        Assert.Same(won ? f.Pop.ClearPos : f.Pop.Transform, f.FollowedByEnabledCamera());
        var cameraRoot = GameCameraManager.Instance!.Transform.Root.SceneObject;
        Assert.Equal(won, cameraRoot.FindChild("GameClear") is not null);
    }

    [Theory]
    [InlineData(4.99f, GameManager.Mode.IK)]
    [InlineData(5f, GameManager.Mode.Clear)]
    [InlineData(5.5f, GameManager.Mode.Clear)]
    public void HeightRoundIsWonWhenTheHeightReachesTheTarget(float height, GameManager.Mode expected)
    {
        using var f = RoundFixture.Start(GameSceneBuilder.HeightSceneName);
        // The cases are laid round a target of 5, so a changed scene setting fails here instead of
        // making 4.99 and 5 pass or fail for the wrong reason.
        Assert.Equal(5f, f.Manager.m_targetHeight);
        _ = new SceneObject("Figure", f.Charas);
        var standIn = EnterFall(f);
        // Written directly during the fall, so that the comparison is tested at exact values: 4.99
        // falls short and 5 itself wins.
        f.Measurement.NowHeight = height;
        f.Manager.RemoveFallObj(standIn);
        f.StepWhile(GameManager.Mode.Fall, 200);

        Assert.Equal(expected, f.Manager.NowMode);
    }

    [Fact]
    public void KillZoneContactDuringTheWaitBeforePosingEndsTheRoundAndTheWaitChangesNothing()
    {
        using var f = RoundFixture.Start();
        var standIn = EnterFall(f);
        f.Manager.RemoveFallObj(standIn);
        StepUntilReturnBegins(f);
        f.Host.Step(10);

        var zone = f.Host.Engine.Scenes.FindRoot("DeathZone")!;
        // The figure is created inside the zone, so contact comes within a few frames, well before
        // the pending return would bring IK back.
        var figure = f.Figure(zone.Transform.Position, new Vector2(0.5f, 0.5f));
        f.Host.StepUntil(() => f.Manager.NowMode != GameManager.Mode.Fall, 10);
        Assert.Equal(GameManager.Mode.Over, f.Manager.NowMode);
        Assert.Same(figure.Transform, f.FollowedByEnabledCamera());
        Assert.NotNull(f.Host.Engine.Scenes.FindRoot("GameOver"));

        // Well past the 0.8 s the return was waiting for.
        f.Host.Step(50);
        Assert.Equal(GameManager.Mode.Over, f.Manager.NowMode);
        Assert.False(f.IKMode.ActiveSelf);
        // The second count uses the shorter text, so a won report sent by the leftover wait would
        // raise it to 2 even though the first count stayed at 1.
        Assert.Equal(1, f.Analytics.Count("finished won=False"));
        Assert.Equal(1, f.Analytics.Count("finished"));
    }

    [Fact]
    public void TheKillZoneGoesOffWithTheLostRoundSoTheFiguresFallingOnThroughItAllocateNothing()
    {
        using var f = RoundFixture.Start();
        var zone = f.Host.Engine.Scenes.FindRoot("DeathZone")!;
        var trigger = zone.GetBehaviour<BoxCollider2D>()!;

        // Three figures side by side drop onto the zone; the first to touch it ends the round.
        var figures = new List<FallCharacter>();
        for (var i = 0; i < 3; i++)
        {
            // The centres lie at -1.2, 0 and 1.2 from the zone's middle and each figure is 0.8
            // wide, which leaves gaps of 0.4, so the figures fall without touching each other.
            var figure = f.Figure(zone.Transform.Position + new Vector3(-1.2f + 1.2f * i, 1.6f, 0f), new Vector2(0.8f, 0.8f));
            figure.OnGravity();
            figures.Add(figure);
        }

        f.Host.StepUntil(() => f.Manager.NowMode == GameManager.Mode.Over, 120);
        Assert.Equal(GameManager.Mode.Over, f.Manager.NowMode);
        Assert.False(trigger.Enabled);
        var top = figures[0].Transform.Position.Y;

        // The end screen's frames while the figures fall on: what the zone would have tested.
        f.Host.Step(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(24);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the figures really fell on during the measured frames; with figures at rest,
        // zero bytes would prove nothing.
        Assert.True(figures[0].Transform.Position.Y < top - 1f);
        Assert.Equal(0, allocated);
        Assert.Equal(1, f.Analytics.Count("finished won=False"));
    }

    /// <summary>
    /// Each case ends the round one way and then tries a zone contact and both end calls, so a
    /// repeated end and an opposite end are both covered.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstEndOfTheRoundHoldsAndLaterEndsAndContactsAreIgnored(bool wonFirst)
    {
        using var f = RoundFixture.Start();
        if (wonFirst)
        {
            // Null means that there is no figure for the end to be about; the round must still
            // end.
            f.Manager.GameClear(null);
        }
        else
        {
            f.Manager.GameOver(null);
        }

        var mode = f.Manager.NowMode;
        Assert.Equal(wonFirst ? GameManager.Mode.Clear : GameManager.Mode.Over, mode);
        var zone = f.Host.Engine.Scenes.FindRoot("DeathZone")!;
        f.Figure(zone.Transform.Position, new Vector2(0.5f, 0.5f));
        f.Host.Step(5);
        f.Manager.GameOver(null);
        f.Manager.GameClear(null);
        f.Host.Step(60);

        Assert.Equal(mode, f.Manager.NowMode);
        // The list holds no start event, because neither GameStart nor a fall came before the end,
        // and the score is 0 with no figures standing.
        Assert.Equal([$"finished won={wonFirst} score=0 level=Game"], f.Analytics.Events);
        var endScreens = 0;
        var scene = f.Host.Engine.Scenes.ActiveScene;
        // The lost screen is a root of the scene, so the roots are counted to catch a second copy.
        // The won screen hangs under the camera's root and is looked up there.
        for (var i = 0; i < scene.RootCount; i++)
        {
            endScreens += scene.GetRoot(i).Name == "GameOver" ? 1 : 0;
        }

        var clearScreens = GameCameraManager.Instance!.Transform.Root.SceneObject.FindChild("GameClear") is null ? 0 : 1;
        Assert.Equal(wonFirst ? (0, 1) : (1, 0), (endScreens, clearScreens));
    }

    [Fact]
    public void GameStartRemovesThePromptAndReportsOnceHoweverOftenItIsCalled()
    {
        using var f = RoundFixture.Start();
        // Kept in a local because the manager clears its own reference, and the test needs the
        // object to see that it was destroyed.
        var prompt = f.Manager.m_letsPlay!;
        for (var i = 0; i < 5; i++)
        {
            f.Manager.GameStart();
            f.Host.Step();
        }

        Assert.False(prompt.IsAlive);
        Assert.Null(f.Manager.m_letsPlay);
        // Entering Fall starts the game as well, so this is a further start that must not be
        // reported again.
        EnterFall(f);
        f.Manager.GameStart();
        Assert.Equal(["started none"], f.Analytics.Events);
    }

    [Fact]
    public void EnteringFallWithAMovingFigureStartsTheGame()
    {
        using var f = RoundFixture.Start();
        Assert.Empty(f.Analytics.Events);
        EnterFall(f);
        Assert.Equal(["started none"], f.Analytics.Events);
        Assert.Null(f.Manager.m_letsPlay);
    }

    [Fact]
    public void SetCameraSwitchesToTheNextFollowCameraEveryCallWithExactlyOneEnabled()
    {
        using var f = RoundFixture.Start();

        // The scene's return to posing after its first second has already switched once.
        var now = f.EnabledCamera();
        // Switches off the scene's own camera and enables the test camera at the same index, so
        // the replaced array matches the position the manager has reached.
        f.Manager.m_virtualCameras[now].Enabled = false;
        var cameras = new FollowCamera[3];
        for (var i = 0; i < cameras.Length; i++)
        {
            cameras[i] = new SceneObject($"TestCamera{i}").AddBehaviour(new FollowCamera());
            cameras[i].Enabled = i == now;
        }

        f.Manager.m_virtualCameras = cameras;
        var target = new SceneObject("Target").Transform;
        // Seven calls over three cameras wrap round at least twice. From index 1, for example, the
        // order is 2, 0, 1, 2, 0, 1, 2.
        for (var call = 1; call <= 7; call++)
        {
            f.Manager.SetCamera(target);
            var index = (now + call) % 3;
            Assert.Equal(index, f.EnabledCamera());
            Assert.Same(target, cameras[index].Follow);
            // The check is repeated after a frame, since the frame loop must not switch cameras by
            // itself.
            f.Host.Step();
            Assert.Equal(index, f.EnabledCamera());
        }
    }

    /// <summary>
    /// A height target is rounded to a whole number and padded to two digits, so 7.6 gives 08 and
    /// 12.4 gives 12; a figure target is shown unpadded. The case with height 10 and count 7 shows
    /// that the figure scene reads the count.
    /// </summary>
    [Theory]
    [InlineData(GameSceneBuilder.HeightSceneName, 7.6f, 10, "/ 08", "0.00")]
    [InlineData(GameSceneBuilder.HeightSceneName, 5f, 10, "/ 05", "0.00")]
    [InlineData(GameSceneBuilder.HeightSceneName, 12.4f, 10, "/ 12", "0.00")]
    [InlineData(GameSceneBuilder.FigureSceneName, 10f, 10, "/ 10", "0")]
    [InlineData(GameSceneBuilder.FigureSceneName, 10f, 7, "/ 7", "0")]
    public void ProgressLabelsShowTheTargetAndTheStartingValue(string scene, float targetHeight, int targetPeople, string target, string now)
    {
        using var f = RoundFixture.Start(scene, m => (m.m_targetHeight, m.m_targetPeople) = (targetHeight, targetPeople));
        Assert.Equal(target, f.Manager.m_targetText.Text);
        Assert.Equal(now, f.Manager.m_nowText.Text);
    }

    [Fact]
    public void IKCharaResetCentresTheCharacterSidewaysOnly()
    {
        using var f = RoundFixture.Start();
        var chara = f.Manager.m_ikChara.Transform;
        var before = chara.LocalPosition;
        // Y is moved as well as X, so a reset that restored the whole position would fail.
        chara.LocalPosition = new Vector3(1.7f, before.Y + 0.3f, before.Z);
        f.Manager.IKCharaReset();
        Assert.Equal(new Vector3(0f, before.Y + 0.3f, before.Z), chara.LocalPosition);
    }
}
